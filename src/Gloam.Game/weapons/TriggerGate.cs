namespace Gloam.Game.Weapons;

/// <summary>The weapon's trigger mode as two flags: semi-automatic wins over burst; neither is automatic.</summary>
internal readonly record struct TriggerModes(bool SemiAuto, bool BurstFire)
{
    /// <summary>
    /// The mode after one press of the fire-mode control. With <paramref name="burstAndAuto"/> the
    /// modes go round semi, burst, automatic; without it semi alternates with the other mode the
    /// weapon has (burst when its burst flag is set, else automatic).
    /// </summary>
    public TriggerModes Next(bool burstAndAuto)
    {
        if (SemiAuto) return new TriggerModes(false, burstAndAuto || BurstFire);
        if (burstAndAuto && BurstFire) return this with { BurstFire = false };
        return this with { SemiAuto = true };
    }
}

/// <summary>What the trigger asks of the weapon while it turns presses into firing attempts.</summary>
internal interface ITriggerTarget
{
    /// <summary>One firing attempt, which the weapon's own gates may refuse.</summary>
    void Fire();

    /// <summary>A running burst goes on only while the weapon can shoot, is not reloading or switching, and is ready.</summary>
    bool BurstMayContinue { get; }
}

/// <summary>
/// The trigger: what each frame of the fire button makes of the weapon's trigger mode (one attempt
/// per press for semi-automatic, one every frame for automatic, a burst per press), the fire-mode
/// control, and the flags that last one press (the empty click and the refusal under water). It
/// knows nothing of the world: the weapon hands it the frame's facts and its own firing attempt.
/// </summary>
internal sealed class TriggerGate
{
    private bool semiState;
    private bool burstState;
    private int burstShotsFired;
    private bool burstHold;
    private bool fireModeState;
    private bool cantFireState;
    private bool waterFireState;

    /// <summary>A semi-automatic shot was taken during this press; a further attempt is refused.</summary>
    public bool SemiShotTaken => semiState;

    /// <summary>A burst is running.</summary>
    public bool BurstRunning => burstState;

    /// <summary>Shots of the running burst so far; each shot of a burst weapon counts itself.</summary>
    public int BurstShotsFired => burstShotsFired;

    /// <summary>The empty-weapon click may sound: set on release, spent by one click.</summary>
    public bool ClickArmed => cantFireState;

    /// <summary>An attempt of this press was refused under water; it blocks a release weapon's shot.</summary>
    public bool RefusedUnderWater => waterFireState;

    /// <summary>
    /// One frame of the trigger. <paramref name="held"/>: the fire button; a release weapon
    /// (<paramref name="fireOnRelease"/>) is pulled by its own code and fires only when its release is
    /// due (<paramref name="releaseDue"/>); <paramref name="meleeSwinging"/> blocks a held trigger.
    /// </summary>
    public void Update<TTarget>(ref TTarget target, bool held, TriggerModes modes, int burstShots, bool fireOnRelease, bool releaseDue, bool meleeSwinging)
        where TTarget : ITriggerTarget
    {
        if (held || fireOnRelease)
        {
            if ((fireOnRelease && !releaseDue) || (fireOnRelease ? waterFireState : meleeSwinging))
            {
                semiState = false;
                burstHold = false;
            }
            else if (modes.SemiAuto)
            {
                if (!semiState)
                {
                    target.Fire();
                    semiState = true;
                }
            }
            else if (!modes.BurstFire) target.Fire();
            else if (!burstState && !burstHold)
            {
                burstState = true;
                if (burstShotsFired < burstShots) burstHold = true;
            }
        }
        else
        {
            semiState = false;
            burstHold = false;
        }

        if (!burstState || !modes.BurstFire) return;
        if (!target.BurstMayContinue) ResetBurst();
        if (burstShotsFired < burstShots) target.Fire();
        else ResetBurst();
    }

    /// <summary>Counts one shot of a burst weapon.</summary>
    public void CountBurstShot() => burstShotsFired += 1;

    /// <summary>Ends a running burst; a reload and a mode switch do.</summary>
    public void ResetBurst()
    {
        burstState = false;
        burstShotsFired = 0;
    }

    /// <summary>
    /// One frame of the fire-mode control. True when a fresh press may act (the control was let go
    /// since the last switch and <paramref name="mayAct"/>): the running burst is ended, and the
    /// weapon then switches its mode if it has more than one and calls <see cref="ModeSwitched"/>.
    /// </summary>
    public bool ModeControl(bool pressed, bool mayAct)
    {
        if (!pressed)
        {
            fireModeState = true;
            return false;
        }
        if (!fireModeState || !mayAct) return false;
        ResetBurst();
        return true;
    }

    /// <summary>The mode changed: the control must be let go before it switches again.</summary>
    public void ModeSwitched() => fireModeState = false;

    /// <summary>The fire button is up: the next press may click once and may try under water again.</summary>
    public void Released()
    {
        waterFireState = false;
        cantFireState = true;
    }

    /// <summary>Spends the press's one click; false when it has been spent.</summary>
    public bool TakeClick()
    {
        if (!cantFireState) return false;
        cantFireState = false;
        return true;
    }

    /// <summary>Spends the press's one click on a refusal under water, which then blocks a release shot.</summary>
    public bool TakeUnderwaterClick()
    {
        if (!TakeClick()) return false;
        waterFireState = true;
        return true;
    }
}
