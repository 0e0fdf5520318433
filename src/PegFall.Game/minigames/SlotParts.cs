using System.Collections;
using PegFall.Engine.Rendering;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Minigames;

/// <summary>
/// One reel. While "Rolling" is on, its strip of symbols runs past the window; when it goes off, the reel shows
/// its final symbol. The strip's speed is the reel animation's speed, so a paused game stops the reels.
/// </summary>
public sealed class SlotMachinePart : Component, IPausable
{
    /// <summary>Symbols that pass the window per second at animation speed 1.</summary>
    public const float SymbolsPerSecond = 14f;

    public Animator? animator;
    public float slotsSpeed = 1f;
    public SlotWinType finalSprite = SlotWinType.give200Dollars;
    /// <summary>How each symbol looks, in <see cref="SlotsManager.SymbolOrder"/>.</summary>
    public SlotSymbol[] symbols = [];
    public UiText? symbolText;
    public UiImage? symbolPicture;
    public float windowHeight = 44f;
    /// <summary>Position of the strip, in symbols.</summary>
    public float offset;

    UiRect _textHome;
    UiRect _pictureHome;

    public bool Rolling => animator?.GetBool("Rolling") == true;

    /// <summary>The symbol in the window now.</summary>
    public SlotWinType Shown => Rolling ? SlotsManager.SymbolOrder[(int)offset % SlotsManager.SymbolOrder.Length] : finalSprite;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) slotsSpeed = animator.Speed;
        if (symbolText != null) _textHome = symbolText.Rect;
        if (symbolPicture != null) _pictureHome = symbolPicture.Rect;
        offset = Rng.Range(0f, SlotsManager.SymbolOrder.Length);
        finalSprite = SlotsManager.SymbolOrder[Rng.Range(0, SlotsManager.SymbolOrder.Length)];
        Draw();
    }

    public void SetRolling(bool rolling) => animator?.SetBool("Rolling", rolling);

    public void Pause()
    {
        if (animator != null) animator.Speed = 0f;
    }

    public void Resume()
    {
        if (animator != null) animator.Speed = slotsSpeed;
    }

    protected override void OnUpdate()
    {
        if (Rolling)
        {
            offset += Time.DeltaTime * SymbolsPerSecond * (animator?.Speed ?? 1f);
            if (offset >= SlotsManager.SymbolOrder.Length * 1000f) offset -= SlotsManager.SymbolOrder.Length * 1000f;
        }
        Draw();
    }

    void Draw()
    {
        var shown = Shown;
        var index = Array.IndexOf(SlotsManager.SymbolOrder, shown);
        var look = index >= 0 && index < symbols.Length ? symbols[index] : null;
        // a rolling strip: the symbol slides down through the window before the next one comes
        var slide = Rolling ? (offset - MathF.Floor(offset) - 0.5f) * windowHeight * 0.7f : 0f;
        if (symbolText != null)
        {
            symbolText.Text = look?.label ?? shown.ToString();
            symbolText.Color = look?.Colour ?? Color.White;
            symbolText.Rect = _textHome with { Y = _textHome.Y + slide };
            symbolText.Visible = look == null || look.picture.Length == 0;
        }
        if (symbolPicture != null)
        {
            symbolPicture.Visible = look != null && look.picture.Length > 0;
            if (look is { picture.Length: > 0 }) symbolPicture.Sprite = new Sprite(look.picture);
            symbolPicture.Rect = _pictureHome with { Y = _pictureHome.Y + slide };
        }
    }
}

/// <summary>Money prizes: paid at once, with the balance animation and the big number.</summary>
public sealed class SlotsGiveMoney : Component
{
    public void Give(decimal amount)
    {
        EconomyManager.Instance.AddThisToMoney(amount);
        EventManager.TriggerEvent("Animate Money Balance");
        EventManager.TriggerEvent("Won Money Center Screen", (float)amount);
    }
}

/// <summary>Turns disabled and blocker pegs (then token, then money pegs, as needed) into token pegs.</summary>
public sealed class SlotsCreate20Coins : Component
{
    public StaticBallsManager? ballsManager;

    public void CreateCoins(int n)
    {
        if (ballsManager == null) return;
        var candidates = ballsManager.GetAllBallsOfType(StaticBallStates.Disabled);
        candidates.AddRange(ballsManager.GetAllBallsOfType(StaticBallStates.Blocker));
        if (candidates.Count < n) candidates.AddRange(ballsManager.GetAllBallsOfType(StaticBallStates.Token));
        if (candidates.Count < n) candidates.AddRange(ballsManager.GetAllBallsOfType(StaticBallStates.Money));
        n = Math.Min(n, candidates.Count);
        candidates.Shuffle();
        for (var i = 0; i < n; i++)
        {
            candidates[i].timesBeingHit = 0;
            candidates[i].Initialize(StaticBallStates.Token, emitParticles: true);
        }
    }
}

/// <summary>One peg becomes a lightning peg: a disabled one if any, else a blocker, else any live peg.</summary>
public sealed class SlotsWinLightingBall : Component
{
    public StaticBallsManager? ballsManager;

    public void GiveLightingBall()
    {
        if (ballsManager == null) return;
        var pick = ballsManager.GetAllBallsOfType(StaticBallStates.Disabled);
        if (pick.Count == 0) pick = ballsManager.GetAllBallsOfType(StaticBallStates.Blocker);
        if (pick.Count == 0) pick = ballsManager.GetAllEnabledBalls();
        if (pick.Count == 0) return;
        pick[Rng.Range(0, pick.Count)].Initialize(StaticBallStates.Lighting, emitParticles: true);
    }
}

/// <summary>
/// Three sevens: every peg becomes a money peg. The effect counts as running for an authored stretch of unpaused
/// play, then "Three Sevens Ended" lets the booster offers come back.
/// </summary>
public sealed class SlotsTripleSeven : Component, IPausable
{
    public StaticBallsManager? ballsManager;
    public float effectSeconds = 30f;
    public bool isPaused;
    /// <summary>Seconds of the effect left; 0 when none runs.</summary>
    public float remaining;

    public bool Running => remaining > 0f;

    public void TransformAllBallsIntoCoins()
    {
        if (ballsManager != null)
            foreach (var peg in ballsManager.GetAllBalls()) peg.Initialize(StaticBallStates.Money, emitParticles: true);
        // a second win while one runs starts the stretch again and announces only one end
        var wasRunning = Running;
        remaining = Math.Max(0.001f, effectSeconds);
        EventManager.TriggerEvent("Three Sevens Started");
        if (!wasRunning) StartCoroutine(EndWhenOver());
    }

    IEnumerator EndWhenOver()
    {
        while (remaining > 0f)
        {
            if (!isPaused) remaining -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        remaining = 0f;
        EventManager.TriggerEvent("Three Sevens Ended");
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}

/// <summary>The drop prizes: free plinkos from the top at a steady pace; a prize of N gives N − 1.</summary>
public sealed class SlotsGivePlinkosInTime : Component, IPausable
{
    public CreateNewPlinko? plinkoCreator;
    public float timer;
    public float timeDuringPlinkos = 0.5f;
    public int NumberOfPlinkosToGive;
    public int plinkosGiven;
    public bool isActive;
    public bool isPaused;
    public long plinkosDroppedThisRun;

    public void StartDrop(int count)
    {
        NumberOfPlinkosToGive = count;
        timer = 0f;
        plinkosGiven = 0;
        isActive = true;
    }

    protected override void OnUpdate()
    {
        if (!isActive || isPaused) return;
        timer += Time.DeltaTime;
        if (timer < timeDuringPlinkos) return;
        if (plinkoCreator != null)
        {
            var x = Rng.Range(-plinkoCreator.xBallRange, plinkoCreator.xBallRange);
            plinkoCreator.CreatePlinkoAtPoint(new Vector3(x, plinkoCreator.yBallPosition, 0f));
        }
        timer = 0f;
        plinkosGiven++;
        plinkosDroppedThisRun++;
        if (plinkosGiven >= NumberOfPlinkosToGive - 1) isActive = false;
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}
