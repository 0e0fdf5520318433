/*
 * Builds a caption over an editable field and links both to the element. The closure added to
 * `_syncs` brings label, enabled state and text to the widgets, while typing and Enter go back to
 * the element through `_queue`.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A text box element: caption above the field; Enter submits.
public sealed partial class WindowView
{
    Widget BuildTextBox(WindowTextBox e)
    {
        var box = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        var caption = new Label { Text = e.Label, Font = _style.Fonts.Get(20), TextColor = HouseStyle.SoftInk };
        var field = new TextBox
        {
            Text = e.Text.Length > 0 ? e.Text : null,
            HintText = e.Placeholder,
            Font = _style.Fonts.Get(22),
            TextColor = HouseStyle.Ink,
            Height = 46,
            Padding = new Thickness(14, 10),
            Background = new RoundBrush(_style.Round(14), XColor.White, HouseStyle.CardEdge, 0, grow: 2),
            FocusedBackground = new RoundBrush(_style.Round(14), XColor.White, HouseStyle.ToneColor(WindowTone.Primary), 0, grow: 2),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        box.Widgets.Add(caption);
        box.Widgets.Add(field);
        _syncs.Add(() =>
        {
            SetText(caption, e.Label);
            // An empty label hides the caption, so it takes no row above the field.
            caption.Visible = e.Label.Length > 0;
            field.Enabled = e.Interactable;
            // While the field has focus the player's typing wins, and outside changes to the text
            // show only once focus leaves. Empty text is held as null in the field, so null and ""
            // are compared as equal.
            if (!field.IsKeyboardFocused && (field.Text ?? "") != e.Text) field.Text = e.Text.Length > 0 ? e.Text : null;
        });
        field.TextChangedByUser += (_, _) =>
        {
            // Captured now, so the queued action passes on the text as it was at this change.
            var text = field.Text ?? "";
            _queue(() => e.SetText(text));
        };
        field.KeyDown += (_, args) =>
        {
            if (args.Data == Keys.Enter) _queue(e.Submit);
        };
        return box;
    }
}
