/*
 * Fills a scene with the game manager and a panel of tuning sliders, each starting from the value
 * given here.
 */
using PegFall.Engine.Physics;

namespace PegFall.Game.Shell;

/// <summary>The shell's objects in the gameplay scene: the game manager and the developer panel.</summary>
public static class ShellSceneBuilder
{
    public static void Build(Engine.Scene scene)
    {
        scene.Add("GameManager").AddComponent<GameManager>();

        // Gravity is negated for its slider: a world Y of -9.81, also assumed when no world
        // exists, starts it at 9.81.
        var panel = scene.Add("Developer Panel");
        AddSlider(panel, SliderType.TimeScale, 0f, 4f, 1f);
        AddSlider(panel, SliderType.PlinkoBounciness, 0f, 1f, GameManager.DefaultPlinkoBounciness);
        AddSlider(panel, SliderType.Gravity, 0f, 30f, -(PhysicsWorld.Current?.Gravity.Y ?? -9.81f));
        AddSlider(panel, SliderType.PouredPlinkos, 0f, Board.PlinkoPour.MaxTarget, Board.PlinkoPour.FromOptions());
        panel.AddComponent<DeveloperPanel>();
    }

    /// <summary>
    /// The range must be set before the start value, which is clamped to it: under the default
    /// maximum of 1, 9.81 would become 1.
    /// </summary>
    static void AddSlider(SceneObject panel, SliderType type, float min, float max, float start)
    {
        var slider = panel.AddChild(type + " Slider").AddComponent<TestSlider>();
        slider.myType = type;
        slider.mySlider.Min = min;
        slider.mySlider.Max = max;
        slider.mySlider.SetValueWithoutNotify(start);
    }
}
