using System.Globalization;

namespace PegFall.Game.Shell;

public enum SliderType
{
    TimeScale = 0,
    PlinkoBounciness = 1,
    Gravity = 2,
    PouredPlinkos = 3,
}

/// <summary>A value between a minimum and a maximum that tells its listeners when it changes.</summary>
public sealed class Slider
{
    float _value;

    public float Min;
    public float Max = 1f;

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, Min, Max);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the starting value without telling anyone.</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);
}

/// <summary>A developer tuning slider: shows its value and hands every change to the matching <see cref="GameManager"/> operation.</summary>
public sealed class TestSlider : Component
{
    /// <summary>The value as shown next to the slider.</summary>
    public string myNumber = "";
    public Slider mySlider = new();
    public SliderType myType;

    public float Value => mySlider.Value;
    public float Min => mySlider.Min;
    public float Max => mySlider.Max;

    public string Label => myType switch
    {
        SliderType.TimeScale => "Time Scale",
        SliderType.PlinkoBounciness => "Plinko Bounciness",
        SliderType.Gravity => "Gravity",
        SliderType.PouredPlinkos => "Poured Plinkos",
        _ => myType.ToString(),
    };

    /// <summary>What the view calls when the player drags the slider.</summary>
    public void SetValue(float value) => mySlider.Value = value;

    public static string Format(float value) => value.ToString("0#.##", CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        myNumber = Format(mySlider.Value);
        mySlider.OnValueChanged += ValueChanged;
    }

    protected override void OnDestroy() => mySlider.OnValueChanged -= ValueChanged;

    void ValueChanged(float value)
    {
        myNumber = Format(value);
        var gm = GameManager.Instance;
        switch (myType)
        {
            case SliderType.TimeScale: gm.ChangeTimeScale(value); break;
            case SliderType.PlinkoBounciness: gm.ChangePlinkoBounciness(value); break;
            case SliderType.Gravity: gm.ChangeGravity(value); break;
            case SliderType.PouredPlinkos: gm.ChangePouredPlinkos(value); break;
        }
    }
}
