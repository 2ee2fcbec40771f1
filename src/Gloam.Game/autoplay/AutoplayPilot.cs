using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Game.Levels;
using Gloam.Game.Weapons;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Autoplay;

/// <summary>How far a pilot's run has come.</summary>
public enum AutoplayOutcome
{
    Playing,
    /// <summary>The level it started in loaded another scene through an exit or a portal.</summary>
    ReachedExit,
    /// <summary>No progress towards its goal for <see cref="AutoplayPilot.stuckSeconds"/>.</summary>
    Stuck,
    /// <summary>The player died <see cref="AutoplayPilot.deathsAllowed"/> times in the level.</summary>
    Died,
    /// <summary>Started without a player (the splash, the menu), it played to the ending and pressed its way back to the menu.</summary>
    FinishedGame,
}

/// <summary>
/// An automatic player. It writes the keys and mouse movement a person would (through the world's
/// input, as a device does), so the player rig, weapons and use ray see nothing different: it walks
/// the navigation mesh to the current objective marker (the first live <see cref="MissionWaypoint"/>)
/// or, with none, to the level's exit; turns to and shoots hostile creatures it can see; reloads and
/// changes an empty weapon; takes pickups on its way; and uses what a marker points at. It lives on
/// a persistent object, so it follows the player through deaths and scene loads, and it reports
/// where and when it stopped making progress.
/// </summary>
public sealed partial class AutoplayPilot : Component, IInputSource
{
    /// <summary>Seconds without getting closer to the goal before the run counts as stuck.</summary>
    public float stuckSeconds = 60f;

    /// <summary>Seconds without getting nearer to a pickup or an objective before it is left alone.</summary>
    public const float GiveUpSeconds = 15f;

    /// <summary>How near a path corner counts as passed: corners hug walls closer than the player's capsule reaches.</summary>
    public const float CornerReach = 0.9f;

    /// <summary>Beyond this distance the pilot walks towards a creature it is shooting at.</summary>
    public const float AdvanceBeyond = 12f;

    /// <summary>Deaths in one level before the run counts as failed.</summary>
    public int deathsAllowed = 3;

    /// <summary>How far a creature may be to be fought.</summary>
    public float fightRange = 32f;

    /// <summary>How far off the way a pickup may lie to be taken.</summary>
    public float pickupRange = 9f;

    /// <summary>Fastest turn, degrees a second.</summary>
    public float turnSpeed = 300f;

    /// <summary>After reaching an exit, play on in the next level (a window) instead of stopping there; a pilot that plays the whole game always does.</summary>
    public bool continueAfterExit;

    /// <summary>Seeded random choices (soaks): pauses, detours, weapon changes, jumps and looks about.</summary>
    public bool randomChoices;

    /// <summary>The outcome so far; final once it is not <see cref="AutoplayOutcome.Playing"/> (unless it plays on).</summary>
    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>One line: where and when the run stopped, or reached its exit.</summary>
    public string Report { get; private set; } = "";

    /// <summary>The level the current run plays, and the simulated seconds spent in it.</summary>
    public string Level { get; private set; } = "";

    public float LevelSeconds { get; private set; }

    public int Deaths { get; private set; }

    /// <summary>What the pilot is heading for ("waypoint NAME", "exit NAME", "pickup NAME", "fight NAME", "").</summary>
    public string Goal { get; private set; } = "";

    // ---- what it writes at the next frame's start ----
    private bool holdForward, holdBack, holdLeft, holdRight, holdJump, holdFire, holdUse, holdReload, holdSprint;
    private float yawDelta, pitchDelta, wheel;

    // ---- what it knows ----
    private FirstPersonPlayer? player;
    private MouseLook? look;
    private PlayerUse? use;
    private WeaponInventory? inventory;
    private bool wasDead;
    private float rescanAt;
    private readonly List<MissionWaypoint> markers = new();
    private readonly List<SceneObject> exits = new();
    private readonly List<Component> pickups = new();
    private readonly List<NpcBrain> npcs = new();
    private readonly HashSet<SceneObject> given = new();
    private readonly List<RaycastHit> hits = new();
    private readonly NavPath path = new();
    private SceneObject? goalObject;
    private bool goalIsUse;
    private Vector3 goalAt;
    private int corner;
    private float replanAt;
    private float bestRemaining = float.PositiveInfinity;
    private float lastProgressAt;
    private Vector3 sampleAt;
    private float sampleTime;
    private float unstickUntil;
    private bool unstickLeft;
    private float nearSince = -1f;
    private int usesTried;
    private float nextUseAt;
    private int fireFrames;
    private float pauseUntil;
    private float randomLookUntil;
    private float randomLookYaw;
    private bool escapeFrame;
    private Vector3 lastPlace;
    private bool started;
    private SceneObject? goalNamed;
    private string goalKind = "";

    /// <summary>Puts a pilot on a top-level object of its own that outlives scene loads.</summary>
    public static AutoplayPilot Attach(World world)
    {
        world.MakeCurrent();
        var host = new SceneObject("Autoplay");
        host.KeepAcrossLoads();
        return host.AddComponent<AutoplayPilot>();
    }

    /// <summary>Starts a fresh run in whatever level is loaded next (deaths and the clock from zero).</summary>
    public void Restart()
    {
        started = false;
        Outcome = AutoplayOutcome.Playing;
    }

    protected override void OnEnabled() => World.Input.AddSource(this);

    protected override void OnDisabled() => World.Input.RemoveSource(this);

    private bool cursorClicked;
    private Vector3 advanceFrom;
    private float advanceBlockedAt;

    void IInputSource.WriteInput(InputState input)
    {
        if (Outcome == AutoplayOutcome.FinishedGame || (Outcome != AutoplayOutcome.Playing && !PlaysOn)) return;
        escapeFrame = !escapeFrame;
        // A full-screen advertisement: wait for its close button, then close it as a person would.
        if (World.GetModule<AdNetwork>() is { Holding: true } ads)
        {
            CloseAdvertisement(input, ads);
            return;
        }
        if (WriteClick(input)) return;
        // A freed cursor is taken back with a click, which the weapons do not see as a shot.
        if (!input.CursorLocked && look.Alive() && look.lockCursor && escapeFrame)
        {
            input.SetMouseButton(MouseButton.Left);
            cursorClicked = true;
            return;
        }
        // That click is the cursor's until the button is let go (held on, it would never fire):
        // the next frame lets go.
        bool releaseClick = cursorClicked;
        cursorClicked = false;
        if (holdForward) input.SetKey(Key.W);
        if (holdBack) input.SetKey(Key.S);
        if (holdLeft) input.SetKey(Key.A);
        if (holdRight) input.SetKey(Key.D);
        if (holdJump) input.SetKey(Key.Space);
        if (holdSprint) input.SetKey(Key.LeftShift);
        if (holdUse) input.SetKey(Key.F);
        if (holdReload) input.SetKey(Key.R);
        if (holdFire && !releaseClick) input.SetMouseButton(MouseButton.Left);
        // The movement axes as the keyboard's conversion makes them from W A S D.
        float vertical = (holdForward ? 1f : 0f) - (holdBack ? 1f : 0f);
        float horizontal = (holdRight ? 1f : 0f) - (holdLeft ? 1f : 0f);
        if (vertical != 0f) input.AddAxis("Vertical", vertical);
        if (horizontal != 0f) input.AddAxis("Horizontal", horizontal);
        // The mouse axes are what one frame's movement gives: the look turns by axis × sensitivity.
        float sensitivity = look.Alive() && look.sensitivity > 0.01f ? look.sensitivity : 2f;
        if (yawDelta != 0f) input.AddAxis("Mouse X", yawDelta / sensitivity);
        if (pitchDelta != 0f) input.AddAxis("Mouse Y", pitchDelta / sensitivity);
        if (wheel != 0f) input.AddAxis("Mouse ScrollWheel", wheel);
        // Presses last one frame, so the next press is seen as a press again.
        holdUse = holdReload = holdJump = false;
        wheel = 0f;
    }

    protected override void OnAfterUpdate()
    {
        ClearIntent();
        // Played through: it leaves the game alone from here on (a window stays open at the menu).
        if (Outcome == AutoplayOutcome.FinishedGame) return;
        string scene = World.Scenes.ActiveSceneName;
        if (!started)
        {
            StartLevel(scene);
            ChooseWholeGame();
        }
        else if (scene != Level)
        {
            LeaveScene(scene);
            if (Outcome == AutoplayOutcome.FinishedGame) return;
            Finish(AutoplayOutcome.ReachedExit, LeftThrough(scene));
            if (!PlaysOn) return;
            StartLevel(scene);
        }
        if (Outcome == AutoplayOutcome.FinishedGame || (Outcome != AutoplayOutcome.Playing && !PlaysOn)) return;

        float dt = World.Time.RealFrameTime;
        LevelSeconds += dt;
        float now = LevelSeconds;
        if (!FindPlayer())
        {
            BetweenLevels(now);
            return;
        }
        hadPlayer = true;
        lastPlace = player!.Host.Position;

        bool dead = player!.IsDead;
        if (dead && !wasDead)
        {
            Deaths++;
            if (Deaths >= deathsAllowed)
            {
                Finish(AutoplayOutcome.Died, $"died {Deaths} times");
                return;
            }
        }
        wasDead = dead;
        if (dead || !InControl())
        {
            // Dead, watching a cutscene or behind a loading screen: nothing to do and nothing to count.
            lastProgressAt = now;
            sampleTime = now;
            return;
        }

        if (now >= rescanAt) Rescan(now);
        Maintain(now);
        if (randomChoices && RandomPause(now)) return;

        NpcBrain? threat = Threat();
        bool riding = Riding(now);
        if (threat != null)
        {
            SetGoal("fight ", threat.Host);
            Fight(threat, now);
            if (riding) HoldStill();
            lastProgressAt = now;
            return;
        }
        if (riding)
        {
            lastProgressAt = now;
            return;
        }
        ChooseGoal(now);
        if (goalObject == null)
        {
            SetGoal("", null);
            RetryGivenUp(now);
            LookAbout(dt);
            CheckStuck(now, float.PositiveInfinity);
            return;
        }
        Travel(now, dt);
    }

    // ---- levels and outcome ----

    private void StartLevel(string scene)
    {
        started = true;
        Level = scene;
        LevelSeconds = 0f;
        Deaths = 0;
        Outcome = AutoplayOutcome.Playing;
        Report = "";
        given.Clear();
        retries = 0;
        player = null;
        wasDead = false;
        ResetGoal();
        hadPlayer = false;
        pressedAt = -1f;
        clickFrames = 0;
        sceneHasPlayer = null;
        // Every timer counts in this level's seconds, which start again from zero.
        lastProgressAt = rescanAt = replanAt = nextUseAt = sampleTime = 0f;
        unstickUntil = pauseUntil = randomLookUntil = 0f;
    }

    private void Finish(AutoplayOutcome outcome, string why)
    {
        if (Outcome != AutoplayOutcome.Playing) return;
        Outcome = outcome;
        Report = Describe(why);
        World.Log.Write(outcome == AutoplayOutcome.ReachedExit ? LogLevel.Info : LogLevel.Warning, Report);
    }

    /// <summary>One line: the level, <paramref name="why"/>, the place, the time in the level and the goal.</summary>
    public string Describe(string why)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        Vector3 at = player.Alive() && !player.Host.IsPersistent && World.Scenes.ActiveSceneName == Level ? player.Host.Position : lastPlace;
        string place = hadPlayer ? string.Create(c, $" at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})") : "";
        string goal = Goal.Length > 0 ? $", heading for {Goal}" : "";
        return string.Create(c, $"Autoplay in {Level}: {why}{place} after {LevelSeconds:0.0} s ({LevelSeconds / 60f:0.0} min){goal}.");
    }

    private bool FindPlayer()
    {
        if (player.Alive() && player.Host.ActiveInHierarchy) return true;
        SceneObject? root = World.FindWithTag("Player");
        player = root?.GetComponentInChildren<FirstPersonPlayer>();
        if (player == null) return false;
        look = root!.GetComponentInChildren<MouseLook>();
        use = root.GetComponentInChildren<PlayerUse>();
        inventory = root.GetComponentInChildren<WeaponInventory>();
        ResetGoal();
        return use != null && look != null;
    }

    private bool InControl()
    {
        if (World.Time.TimeScale <= 0f) return false;
        if (LoadingInstance.LoadingInstanceComponent.Value is { } loading && loading.Host.Alive() && loading.Host.ActiveInHierarchy) return false;
        Camera? main = Camera.FindMain(World);
        return main != null && use.Alive() && main.Host.IsSelfOrDescendantOf(player!.Host.Root);
    }

    private void ClearIntent()
    {
        holdForward = holdBack = holdLeft = holdRight = holdFire = holdSprint = false;
        yawDelta = pitchDelta = 0f;
    }

    private void ResetGoal()
    {
        goalObject = null;
        path.Clear();
        corner = 0;
        bestRemaining = float.PositiveInfinity;
        nearSince = -1f;
        usesTried = 0;
    }

    // ---- what is about ----

    private void Rescan(float now)
    {
        rescanAt = now + 0.5f;
        markers.Clear();
        markers.AddRange(World.FindComponents<MissionWaypoint>());
        exits.Clear();
        foreach (MoveToNextLevelFULL e in World.FindComponents<MoveToNextLevelFULL>()) exits.Add(e.Host);
        foreach (MoveToNextLevel e in World.FindComponents<MoveToNextLevel>()) exits.Add(e.Host);
        foreach (ScenePortalMoveToNextLevel e in World.FindComponents<ScenePortalMoveToNextLevel>()) exits.Add(e.Host);
        foreach (ExitVolume e in World.FindComponents<ExitVolume>()) exits.Add(e.Host);
        pickups.Clear();
        foreach (AmmoPickup p in World.FindComponents<AmmoPickup>()) if (!p.taken) pickups.Add(p);
        foreach (HealthPickup p in World.FindComponents<HealthPickup>()) if (!p.taken) pickups.Add(p);
        foreach (ItemPickup p in World.FindComponents<ItemPickup>()) pickups.Add(p);
        platforms.Clear();
        platforms.AddRange(World.FindComponents<PlatformAttach>());
        npcs.Clear();
        if (World.Find(NpcRoster.ObjectName)?.GetComponent<NpcRoster>() is { } roster) npcs.AddRange(roster.Npcs);
    }

    private SceneObject Eye => use!.Host;

    private NpcBrain? Threat()
    {
        NpcBrain? best = null;
        float bestDistance = fightRange;
        Vector3 eye = Eye.Position;
        SceneObject me = player!.Host.Root;
        foreach (NpcBrain npc in npcs)
        {
            if (!npc.Alive() || !npc.Host.ActiveInHierarchy || npc.IsNeutral) continue;
            if (!NpcFactions.IsHostile(npc.Faction, NpcFactions.PlayerSide)) continue;
            if (npc.GetComponent<NpcHealth>() is { } health && health.hitPoints <= 0f) continue;
            float d = Vector3.Distance(eye, npc.Host.Position);
            bool attacking = npc.Target != null && npc.Target.IsSelfOrDescendantOf(me);
            if (d >= bestDistance || (!attacking && d > fightRange * 0.6f)) continue;
            if (!Visible(npc, AimPoint(npc))) continue;
            best = npc;
            bestDistance = d;
        }
        return best;
    }

    private static Vector3 AimPoint(NpcBrain npc) => npc.Host.Position + Maths.Up * MathF.Max(0.6f, npc.EyeHeight * 0.8f);

    private bool Visible(NpcBrain npc, Vector3 point)
    {
        Vector3 eye = Eye.Position;
        Vector3 to = point - eye;
        float distance = to.Length();
        if (distance < 0.01f) return true;
        int n = Physics.RaycastAll(eye, to / distance, hits, distance, LayerMask.Default, QueryTriggers.Ignore);
        SceneObject me = player!.Host.Root;
        float nearest = float.PositiveInfinity;
        SceneObject? first = null;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Object.IsSelfOrDescendantOf(me)) continue;
            if (hits[i].Distance < nearest)
            {
                nearest = hits[i].Distance;
                first = hits[i].Object;
            }
        }
        return first == null || first.IsSelfOrDescendantOf(npc.Host);
    }

    // ---- fighting ----

    private void Fight(NpcBrain threat, float now)
    {
        Vector3 target = AimPoint(threat);
        TurnTowards(target, out float yawError, out float pitchError);
        WeaponBehavior? weapon = inventory?.CurrentInventoryWeapon as WeaponBehavior;
        if (weapon == null || weapon.unarmed || weapon.Host.Name is "Knife" or "Bow" or "Frag")
        {
            wheel = 0.1f; // change to something that shoots
            return;
        }
        if (weapon.bulletsLeft <= 0)
        {
            if (weapon.ammo > 0) holdReload = true;
            else if (now >= nextUseAt)
            {
                wheel = 0.1f;
                nextUseAt = now + 0.6f;
            }
            return;
        }
        float distance = Vector3.Distance(Eye.Position, target);
        // Keep a little room from a creature that hits at arm's length; close in on one far off,
        // where a shot rarely lands.
        if (distance < 2.2f) holdBack = true;
        else if (distance > AdvanceBeyond && MathF.Abs(yawError) < 30f)
        {
            holdForward = true;
            // Walking into cover (a low wall, a crate) gets nowhere: step sideways round it, and
            // hop, until the feet move again.
            Vector3 feet = player!.Host.Position;
            if (Vector3.DistanceSquared(feet, advanceFrom) > 0.25f)
            {
                advanceFrom = feet;
                advanceBlockedAt = now;
            }
            else if (now - advanceBlockedAt > 1.5f)
            {
                bool right = ((int)((now - advanceBlockedAt) / 3f) & 1) == 0;
                holdRight = right;
                holdLeft = !right;
                holdJump = fireFrames % 40 == 0;
            }
        }
        float tolerance = Math.Clamp(120f / MathF.Max(distance, 1f), 2.5f, 12f);
        if (MathF.Abs(yawError) < tolerance && MathF.Abs(pitchError) < tolerance * 1.5f)
        {
            // Pulled and let go in turn, so a semi-automatic weapon fires too.
            fireFrames++;
            holdFire = fireFrames % 5 < 3;
        }
        else fireFrames = 0;
    }

    private void Maintain(float now)
    {
        if (inventory?.CurrentInventoryWeapon is not WeaponBehavior weapon || weapon.unarmed) return;
        // Between fights: top the magazine up.
        if (weapon.bulletsLeft < weapon.bulletsPerClip / 2 && weapon.ammo > 0 && now >= nextUseAt && Threat() == null)
        {
            holdReload = true;
            nextUseAt = now + 2.5f;
        }
    }

    // ---- choosing where to go ----

    private void ChooseGoal(float now)
    {
        SceneObject? want = null;
        bool wantUse = false;
        Vector3 feet = player!.Host.Position;

        Component? pickup = NearestPickup(feet);
        if (pickup != null)
        {
            want = pickup.Host;
            wantUse = true;
            SetGoal("pickup ", want);
        }
        if (want == null)
        {
            foreach (MissionWaypoint m in markers)
            {
                if (!m.Alive() || !m.IsActiveAndEnabled || !m.target.Alive() || !m.target.ActiveInHierarchy) continue;
                if (given.Contains(m.target)) continue;
                want = m.target;
                wantUse = IsUsable(m.target);
                SetGoal("waypoint ", want);
                break;
            }
        }
        if (want == null)
        {
            float best = float.PositiveInfinity;
            foreach (SceneObject e in exits)
            {
                if (!e.Alive() || !e.ActiveInHierarchy) continue;
                float d = Vector3.DistanceSquared(feet, e.Position);
                if (d < best)
                {
                    best = d;
                    want = e;
                }
            }
            if (want != null) SetGoal("exit ", want);
        }
        if (!ReferenceEquals(want, goalObject))
        {
            ResetGoal();
            goalObject = want;
            goalIsUse = wantUse;
            lastProgressAt = now;
        }
    }

    /// <summary>Names the goal only when it changes, so a steady frame builds no new text.</summary>
    private void SetGoal(string kind, SceneObject? target)
    {
        if (ReferenceEquals(target, goalNamed) && ReferenceEquals(kind, goalKind)) return;
        goalNamed = target;
        goalKind = kind;
        Goal = target == null ? "" : kind + target.Name;
    }

    private static bool IsUsable(SceneObject o)
    {
        for (SceneObject? s = o; s != null; s = s.Parent)
            if (s.CompareTag(PlayerUse.UsableTag)) return true;
        return false;
    }

    private Component? NearestPickup(Vector3 feet)
    {
        Component? best = null;
        float bestDistance = pickupRange;
        foreach (Component p in pickups)
        {
            if (!p.Alive() || !p.Host.ActiveInHierarchy || given.Contains(p.Host)) continue;
            if (p is AmmoPickup { taken: true } or HealthPickup { taken: true }) continue;
            if (p is HealthPickup && player!.hitPoints >= player.maximumHitPoints * 0.8f) continue;
            if (p is AmmoPickup ammo && !ammo.giveWeapon && !(inventory?.IsOwned(ammo.weaponNumber) ?? false)) continue;
            float d = Vector3.Distance(feet, p.Host.Position);
            if (MathF.Abs(p.Host.Position.Y - feet.Y) > 2.5f || d >= bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    // ---- travelling ----

    private void Travel(float now, float dt)
    {
        SceneObject goal = goalObject!;
        Vector3 feet = player!.Host.Position;
        Vector3 target = GoalPoint(goal);
        Vector3 flat = target - feet;
        flat.Y = 0f;
        float straight = flat.Length();
        float reach = goalIsUse ? 1.9f : 1.2f;
        if (goal.GetComponent<AmmoPickup>() is { takeOnTouch: true } || goal.GetComponent<HealthPickup>() != null) reach = 0.35f;

        if (straight < reach && MathF.Abs(target.Y - feet.Y) < 2.6f)
        {
            Arrive(goal, target, now);
            return;
        }
        nearSince = -1f;

        if (now >= replanAt || Vector3.DistanceSquared(target, goalAt) > 1f)
        {
            replanAt = now + 0.75f;
            goalAt = target;
            Plan(feet, target);
        }
        Vector3 next = target;
        float remaining = straight;
        if (path.CornerCount > 0)
        {
            while (corner < path.CornerCount - 1 && Flat(path.GetCorner(corner) - feet) < CornerReach) corner++;
            next = path.GetCorner(corner);
            remaining = Flat(next - feet);
            for (int i = corner; i < path.CornerCount - 1; i++) remaining += Vector3.Distance(path.GetCorner(i), path.GetCorner(i + 1));
            if (path.CornerStartsLink(corner) && Flat(next - feet) < 1.2f) holdJump = true;
        }
        Steer(next, target, dt);
        CheckStuck(now, remaining);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private Vector3 GoalPoint(SceneObject goal)
    {
        if (goal.GetComponent<Collider>() is { } c && c.Enabled)
        {
            (Vector3 min, Vector3 max) = c.Bounds;
            return (min + max) * 0.5f;
        }
        return goal.Position;
    }

    private void Plan(Vector3 feet, Vector3 target)
    {
        path.Clear();
        corner = 0;
        if (!NavMesh.FindNearestPoint(feet, out NavHit from, 3f, NavMesh.AllAreas)) return;
        if (!NavMesh.FindNearestPoint(target, out NavHit to, 4f, NavMesh.AllAreas)) return;
        if (!NavMesh.FindPath(from.Position, to.Position, NavMesh.AllAreas, path)) path.Clear();
        if (path.CornerCount > 1) corner = 1;
    }

    private void Steer(Vector3 next, Vector3 target, float dt)
    {
        Vector3 eyeLevel = next;
        eyeLevel.Y = Eye.Position.Y;
        // Look where the path goes, level; turn first, then walk.
        _ = target;
        TurnTowards(eyeLevel, out float yawError, out _);
        if (MathF.Abs(yawError) < 55f) holdForward = true;
        if (LevelSeconds < unstickUntil)
        {
            holdForward = true;
            if (unstickLeft) holdLeft = true;
            else holdRight = true;
        }
        _ = dt;
    }

    private void Arrive(SceneObject goal, Vector3 target, float now)
    {
        if (nearSince < 0f) nearSince = now;
        lastProgressAt = now;
        if (goalIsUse)
        {
            TurnTowards(target, out float yawError, out float pitchError);
            if (MathF.Abs(yawError) < 6f && MathF.Abs(pitchError) < 8f && now >= nextUseAt)
            {
                holdUse = true;
                nextUseAt = now + 0.5f;
                usesTried++;
            }
            else if (Flat(target - player!.Host.Position) > 1.2f && MathF.Abs(yawError) < 20f) holdForward = true;
            // Used and still there and still wanted: it answers no more; let it be.
            if (usesTried >= 8) given.Add(goal);
            return;
        }
        // A place: stand on it a moment (a trigger there moves the objective on), then carry on.
        if (now - nearSince > 4f) given.Add(goal);
    }

    private void CheckStuck(float now, float remaining)
    {
        if (remaining < bestRemaining - 0.75f)
        {
            bestRemaining = remaining;
            lastProgressAt = now;
        }
        if (Vector3.Distance(player!.Host.Position, sampleAt) > 0.5f)
        {
            sampleAt = player.Host.Position;
            sampleTime = now;
        }
        else if (now - sampleTime > 1.5f && holdForward)
        {
            // Bumped against something: hop and side-step a moment, alternating sides.
            holdJump = true;
            unstickLeft = !unstickLeft;
            unstickUntil = now + 1.4f;
            sampleTime = now;
            replanAt = 0f;
        }
        // A pickup or a marker it cannot get nearer to is given up; the exit never is.
        bool optional = goalObject != null && !exits.Contains(goalObject);
        if (optional && now - lastProgressAt > GiveUpSeconds)
        {
            given.Add(goalObject!);
            goalObject = null;
            return;
        }
        if (now - lastProgressAt > stuckSeconds)
            Finish(AutoplayOutcome.Stuck, goalObject == null ? "found nothing to head for" : "made no progress for " + stuckSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
    }

    private void LookAbout(float dt) => yawDelta = 30f * dt;

    // ---- objectives given up ----

    /// <summary>Idle seconds with nothing to head for before the objectives given up are tried again.</summary>
    public const float RetryAfterSeconds = 8f;

    /// <summary>How often in one level they are tried again, so a run that cannot reach them still ends as stuck.</summary>
    public const int MaxRetries = 3;

    private int retries;

    /// <summary>
    /// With nothing left to head for, the markers and pickups given up are tried again: a fight, a
    /// fall or a door still swinging may be all that kept the pilot from them the first time.
    /// </summary>
    private void RetryGivenUp(float now)
    {
        if (given.Count == 0 || retries >= MaxRetries || now - lastProgressAt < RetryAfterSeconds) return;
        retries++;
        given.Clear();
    }

    private void TurnTowards(Vector3 point, out float yawError, out float pitchError)
    {
        Vector3 eye = Eye.Position;
        Vector3 d = point - eye;
        Vector3 f = Eye.Forward;
        Vector2 df = new(d.X, d.Z), ff = new(f.X, f.Z);
        yawError = 0f;
        if (df.LengthSquared() > 1e-6f && ff.LengthSquared() > 1e-6f)
        {
            float cross = ff.Y * df.X - ff.X * df.Y;
            float dot = Vector2.Dot(ff, df);
            yawError = MathF.Atan2(cross, dot) * (180f / MathF.PI);
        }
        float wantPitch = MathF.Atan2(d.Y, MathF.Max(0.01f, df.Length())) * (180f / MathF.PI);
        pitchError = wantPitch - look!.ViewPitch;
        float step = turnSpeed * World.Time.RealFrameTime;
        yawDelta = Math.Clamp(yawError, -step, step);
        pitchDelta = Math.Clamp(pitchError, -step, step);
    }

    // ---- seeded random choices ----

    private bool RandomPause(float now)
    {
        if (now < pauseUntil) return true;
        if (now < randomLookUntil)
        {
            yawDelta = randomLookYaw * World.Time.RealFrameTime;
            return true;
        }
        GameRandom r = World.Random;
        float roll = r.Value;
        if (roll < 0.002f) pauseUntil = now + r.Range(0.5f, 3f);
        else if (roll < 0.004f)
        {
            randomLookUntil = now + r.Range(0.3f, 1.2f);
            randomLookYaw = r.Range(-180f, 180f);
        }
        else if (roll < 0.005f) holdJump = true;
        else if (roll < 0.006f) wheel = r.Value < 0.5f ? 0.1f : -0.1f;
        else if (roll < 0.0065f) holdSprint = true;
        return false;
    }
}
