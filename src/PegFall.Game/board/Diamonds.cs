using PegFall.Engine.Ui;
using PegFall.Game.Boosters;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>One diamond of the party-time gauge; its fill shows how much it holds.</summary>
public sealed class DiamondUI : Component
{
    public int amount;
    public int plinkosToFillDiamond;
    /// <summary>The "_fill" value of the diamond's material: 1 empty, 0 full.</summary>
    public float fillMat = 1f;
    public UiImage? fillImage;

    public bool IsFull => plinkosToFillDiamond > 0 && amount >= plinkosToFillDiamond;

    public void SetAmount(int value)
    {
        amount = value;
        fillMat = plinkosToFillDiamond <= 0 ? 1f : 1f - (float)amount / plinkosToFillDiamond;
        if (fillImage != null) fillImage.FillAmount = 1f - fillMat;
    }
}

/// <summary>
/// The party-time gauge: every dropped plinko (and every bubble touched) pours into the diamonds in order; when the
/// count reaches the trigger, party time starts and the diamonds empty.
/// </summary>
public sealed class DiamondsManager : Singleton<DiamondsManager>
{
    public DiamondUI[] diamonds = [];
    public FeverTime? feverTime;
    public int plinkosToFillDiamond = 50;
    public int totalPlinkosFilled;
    public int plinkosNeededToTriggerFeverTime = 200;
    public SceneObject? particleTemplate;

    protected override void OnCreate()
    {
        if (diamonds.Length == 0) diamonds = Runtime.Current?.FindAll<DiamondUI>(includeInactive: true).ToArray() ?? [];
        feverTime ??= Runtime.Current?.FindAll<FeverTime>(includeInactive: true).FirstOrDefault();
    }

    protected override void OnEnable() => EventManager.StartListening("Created New Plinko", (Action<int>)FillDiamond);
    protected override void OnDisable() => EventManager.StopListening("Created New Plinko", (Action<int>)FillDiamond);

    public void FillDiamond(int amount)
    {
        if (diamonds.Length > 0 && diamonds[0].plinkosToFillDiamond == 0)
            foreach (var d in diamonds) d.plinkosToFillDiamond = plinkosToFillDiamond;
        totalPlinkosFilled += amount;
        var left = amount;
        foreach (var d in diamonds)
        {
            if (left <= 0) break;
            if (d.IsFull) continue;
            var take = Math.Min(left, d.plinkosToFillDiamond - d.amount);
            d.SetAmount(d.amount + take);
            left -= take;
        }
        if (totalPlinkosFilled < plinkosNeededToTriggerFeverTime) return;
        feverTime?.ActivateFeverTime();
        ResetAllDiamonds();
    }

    public void ResetAllDiamonds()
    {
        totalPlinkosFilled = 0;
        foreach (var d in diamonds) d.SetAmount(0);
    }

    /// <summary>A diamond flies from <paramref name="position"/> to the first diamond that is not full.</summary>
    public void StartParticles(Vector3 position)
    {
        if (particleTemplate == null || Engine.Rendering.Camera.Main is not { } cam) return;
        var target = diamonds.FirstOrDefault(d => !d.IsFull) ?? diamonds.LastOrDefault();
        if (target?.fillImage is not { } image) return;
        var r = image.Rect;
        var to = cam.ScreenToWorld(new Vector2(r.X + r.W / 2f, r.Y + r.H / 2f));
        var from = new Vector2(position.X, position.Y);
        var fly = SceneObject.Instantiate(particleTemplate, GameObject, from);
        fly.GetComponent<MovingEffect>()?.Launch(from, to, 1f);
    }
}
