using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using PegFall.Desktop.Rendering;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell.Windows;
using XColor = Microsoft.Xna.Framework.Color;

namespace PegFall.Desktop.Views;

// A stage element: the stage's picture of this frame, drawn as the widget's background, so it sits in the
// window's layer (under any window above) and is clipped to the stage's own size.
public sealed partial class WindowView
{
    Widget BuildStage(WindowStage e)
    {
        var brush = new StageBrush(e);
        var panel = new Panel { HorizontalAlignment = HorizontalAlignment.Center, Background = brush };
        _syncs.Add(() =>
        {
            var stage = e.Stage;
            panel.Width = (int)(e.Width > 0f ? e.Width : stage?.PixelWidth ?? 0);
            panel.Height = (int)(e.Height > 0f ? e.Height : stage?.PixelHeight ?? 0);
        });
        return panel;
    }

    sealed class StageBrush : IBrush
    {
        readonly WindowStage _element;

        public StageBrush(WindowStage element) => _element = element;

        public void Draw(RenderContext context, Rectangle dest, XColor color)
        {
            if (_element.Stage is not Stage stage || StagePictures.Current?.Find(stage) is not { } picture) return;
            context.Draw(picture, dest, color);
        }
    }
}
