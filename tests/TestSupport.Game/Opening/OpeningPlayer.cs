using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Task = DovikTasks.Task;

namespace Kerbside.TestSupport.Game.Opening;

/// <summary>
/// A new player's hands on the keyboard and the mouse, for the game's first session: each frame it looks at what
/// the screen shows and answers it the way a player would, through the engine's input alone. It types its name into
/// the name prompt (key by key, as a keyboard sends them), taps the button of whatever message is shown, taps what
/// the tutorial's overlay highlights, and otherwise drives: along the guidance's route to the guided task's place,
/// or round the streets while the task is a distance to drive. Call <see cref="Act"/> before every frame.
/// </summary>
public sealed class OpeningPlayer
{
    public const string NameScreen = "PlayerNameScreen";
    public const string MailScreen = "MailboxScreen";

    /// <summary>The speed a newcomer keeps between corners, m/s.</summary>
    public const float DefaultCruiseSpeed = 15f;
    private const float k_cornerSpeed = 8.5f;
    private const float k_arriveSpeed = 3.5f;
    private const float k_cornerRadius = 10f;

    private readonly InputState m_input;
    private readonly Queue<Action> m_steps = new();
    private readonly Random m_random;
    private readonly List<string> m_log = [];
    private Vector3? m_cruiseGoal;
    private int m_steer;
    private Vector3? m_cornerExit;
    private bool m_backingUp;
    private float m_backingStuck;
    private float m_stuckSeconds;
    private float m_reverseSeconds;
    private int m_backOffSteer;
    private int m_backOffs;
    private float m_resetCooldown;
    private List<Vector3> m_route = [];
    private Vector3 m_routeGoal;
    private float m_routeAge = float.MaxValue;
    private Vector3? m_driveGoal;
    private bool m_approached;
    private bool m_stopping;

    public OpeningPlayer(InputState input, string name, int seed = 1)
    {
        m_input = input;
        Name = name;
        m_random = new Random(seed);
    }

    /// <summary>The name the player types when asked for one.</summary>
    public string Name { get; }

    /// <summary>What the player did, in order (taps, typing, the places driven to), for a stalled run's report.</summary>
    public IReadOnlyList<string> Log => m_log;

    /// <summary>What the player is doing now, in a few words.</summary>
    public string Doing { get; private set; } = "waiting";

    /// <summary>
    /// Moves the pointer (window pixels, y down) where a host reads it from its own device (else the input's): the player
    /// presses once the input shows the pointer there, as a player looks before clicking.
    /// </summary>
    public Action<Vector2>? MovePointer { get; set; }

    /// <summary>Told the car's place, speed, heading error and keys every driving frame.</summary>
    public Action<string>? FrameTrace { get; set; }

    /// <summary>A place to drive to and stop on, before any the guidance names (a bay of the garage's yard, say).</summary>
    public Vector3? DriveGoal
    {
        get => m_driveGoal;
        set
        {
            m_driveGoal = value;
            m_approached = false;
            m_stopping = false;
        }
    }

    /// <summary>
    /// A point in line with <see cref="DriveGoal"/> the car passes first, so that it comes onto a narrow goal (a pad)
    /// straight rather than out of a corner.
    /// </summary>
    public Vector3? DriveGoalApproach { get; set; }

    /// <summary>How close to <see cref="DriveGoal"/> the car's centre must come before it stops there, metres.</summary>
    public float DriveGoalRadius { get; set; } = 2.5f;

    /// <summary>
    /// A gate to drive through without stopping (its place and the way a car must cross it), before any place to stop
    /// on; asked every frame, so it can name the next gate a course shows. The car comes at it along the roads and
    /// lines up behind it.
    /// </summary>
    public Func<(Vector3 Position, Vector3 Forward)?>? PassGoal { get; set; }

    /// <summary>
    /// The line of the course the gates of <see cref="PassGoal"/> belong to (its waypoints, in order): on it, the player
    /// keeps to it from gate to gate, as a driver follows a course's arrows, instead of the roads' shortest way.
    /// </summary>
    public IReadOnlyList<Vector3>? Course { get; set; }

    /// <summary>The speed the player keeps between corners, m/s (a racer's is higher than a newcomer's).</summary>
    public float CruiseSpeed { get; set; } = DefaultCruiseSpeed;

    /// <summary>
    /// Screens the player stays on and plays through (a race's, a trial's), where otherwise they would back out of any
    /// screen the opening does not need.
    /// </summary>
    public ISet<string> KeepScreens { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Screens the player stays on without driving (a menu the test works through by taps).</summary>
    public ISet<string> StayOnScreens { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Taps, key presses or typing queued and not yet done.</summary>
    public bool Busy => m_steps.Count > 0;

    /// <summary>Resets that the player pressed R for (a car stuck against something).</summary>
    public int Resets { get; private set; }

    /// <summary>Looks at the screen and presses, types or steers for the coming frame.</summary>
    public void Act()
    {
        if (m_steps.Count > 0)
        {
            m_steps.Dequeue()();
            return;
        }
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null || screens.IsTransitioning())
        {
            Coast();
            return;
        }
        if (Shown(NameScreen) is { } names)
        {
            LetGoOfTheCar();
            TypeName(names);
            return;
        }
        if (Shown(MailScreen) is { } mail)
        {
            LetGoOfTheCar();
            // The mail shows its letters on screens of their own, each with its OK.
            TapButton(SceneObject.FindAll<Button>().Select(b => b.SceneObject).Where(o => o.Name == "Ok"), "the mail's OK");
            return;
        }
        if (Shown(TutorialScreen.k_screenName)?.GetComponent<TutorialScreen>() is { m_active: true } overlay)
        {
            LetGoOfTheCar();
            TapOverlay(overlay);
            return;
        }
        if (SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog } hud)
        {
            LetGoOfTheCar();
            TapButton(hud.SceneObject, "OkButton", "the tutorial's message");
            return;
        }
        if (screens.GetCurrentScreen() is { } shown && StayOnScreens.Contains(shown.Name))
        {
            LetGoOfTheCar();
            Doing = "on " + shown.Name;
            return;
        }
        if (screens.GetCurrentScreen() is { } top && !TutorialManager.g_playScreens.Contains(top.Name) && !KeepScreens.Contains(top.Name) && WorldNetController.Instance?.LocalPlayer != null
            && GameManager.Instance is { IsLoading: false } && !top.Name.Contains("Loading", StringComparison.Ordinal) && !top.Name.Contains("Wipe", StringComparison.Ordinal))
        {
            if (TutorialManager.Instance is { IsActive: true })
            {
                // The tutorial is showing the way on this screen: wait for its next highlight.
                LetGoOfTheCar();
                Doing = "following the tutorial on " + top.Name;
                return;
            }
            // A screen the opening does not need (a shop the car stopped in, the chat): back out of it.
            LetGoOfTheCar();
            Doing = "leaving " + top.Name;
            m_log.Add("back out of " + top.Name);
            Key(Engine.Key.Escape);
            Wait(10);
            return;
        }
        Drive();
    }

    /// <summary>
    /// Says a line in the city chat as a player does: T opens the chat, a tap on its field, the line typed key by key,
    /// a tap on Send. The steps run on the coming frames through <see cref="Act"/>.
    /// </summary>
    public void Say(string line, string chatScreen = "ChatScreen")
    {
        LetGoOfTheCar();
        Key(Engine.Key.T);
        Wait(6);
        m_steps.Enqueue(() =>
        {
            SceneObject? chat = Shown(chatScreen);
            InputField? field = chat?.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.SceneObject.ActiveInHierarchy);
            if (chat == null || field == null)
            {
                m_log.Add("the chat did not open");
                return;
            }
            Tap(field.RectTransform, "the chat's field");
            Wait(2);
            TypeKeys(line, field);
            Wait(2);
            m_steps.Enqueue(() => TapButton(chat, "SendButton", "the chat's Send"));
        });
    }

    /// <summary>Taps the button where it is drawn, on the coming frame (the taps and keys queued before it go first).</summary>
    public void Tap(Button button, string what) => m_steps.Enqueue(() => TapWhenItTakesInput(button, what, 0));

    /// <summary>
    /// Taps the button once the screen takes input (no event system while a screen moves in) and the button is shown
    /// and interactable, as a player waits for a screen to settle; after five seconds of frames it taps anyway.
    /// </summary>
    private void TapWhenItTakesInput(Button button, string what, int frames)
    {
        LetGoOfTheCar();
        if (frames < 50 && (EventSystem.Current == null || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable()))
        {
            Doing = "waiting to tap " + what;
            var rest = m_steps.ToList();
            m_steps.Clear();
            m_steps.Enqueue(() => TapWhenItTakesInput(button, what, frames + 1));
            foreach (Action step in rest)
            {
                m_steps.Enqueue(step);
            }
            return;
        }
        Tap(button.RectTransform, what);
        Wait(4);
    }

    /// <summary>Taps the first shown, interactable button of that name under the scene object, on the coming frame.</summary>
    public void Tap(SceneObject under, string name, string what) => m_steps.Enqueue(() => TapButton(under, name, what));

    /// <summary>Presses the key and lets it go the next frame, after what is queued.</summary>
    public void Press(Engine.Key key) => m_steps.Enqueue(() => Key(key));

    /// <summary>The screen of that name when it is on a stack and drawn, else null.</summary>
    public static SceneObject? Shown(string screen)
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null || !screens.IsScreenOnStack(screen, false))
        {
            return null;
        }
        FEScreen? found = screens.FindScreen(screen, false);
        return found != null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
    }

    // ---------------------------------------------------------------- the screens

    private void TypeName(SceneObject screen)
    {
        InputField? field = screen.GetComponentsInChildren<InputField>().FirstOrDefault();
        if (field == null)
        {
            Doing = "looking for the name field";
            return;
        }
        Doing = "typing a name";
        // A moment for the screen to settle where it is drawn, then a tap where the field is now.
        Wait(10);
        m_steps.Enqueue(() => Press(field.RectTransform, "the name field"));
        m_steps.Enqueue(() => m_input.ReleaseMouse(0));
        Wait(2);
        // Clear what is there, then type each character as a keyboard sends it: the key, then its character.
        m_steps.Enqueue(() =>
        {
            if (field.Text.Length > 0)
            {
                field.SelectAll();
                Key(Engine.Key.Backspace);
            }
        });
        TypeKeys(Name, field);
        m_steps.Enqueue(() => m_log.Add($"typed {Name} (the field holds \"{field.Text}\", focused {field.IsFocused})"));
        Wait(2);
        m_steps.Enqueue(() =>
        {
            if (screen.ActiveInHierarchy)
            {
                TapButton(screen, "Confirm", "the name's CONFIRM");
            }
        });
        Wait(4);
    }

    /// <summary>Holds the queued typing until the field has the keyboard, tapping it again every five seconds without.</summary>
    private void AwaitFocus(InputField field, int frames)
    {
        if (field.IsFocused || frames > 300 || !field.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var rest = m_steps.ToList();
        m_steps.Clear();
        if (frames % 50 == 49)
        {
            // No caret yet: tap the field where it is drawn now.
            Tap(field.RectTransform, "the field again");
        }
        m_steps.Enqueue(() => AwaitFocus(field, frames + 1));
        foreach (Action step in rest)
        {
            m_steps.Enqueue(step);
        }
    }

    /// <summary>
    /// Types the text as a keyboard sends it: each key goes down with its character and up the next frame, each only
    /// while the field shows its caret (a key sent without it would reach the game).
    /// </summary>
    private void TypeKeys(string text, InputField field)
    {
        foreach (char c in text)
        {
            m_steps.Enqueue(() => AwaitFocus(field, 0));
            m_steps.Enqueue(() =>
            {
                Engine.Key key = KeyOf(c);
                if (key != Engine.Key.None)
                {
                    m_input.Press(key);
                }
                m_input.EnterText(c.ToString());
            });
            m_steps.Enqueue(() =>
            {
                Engine.Key key = KeyOf(c);
                if (key != Engine.Key.None)
                {
                    m_input.Release(key);
                }
            });
        }
    }

    private void TapOverlay(TutorialScreen overlay)
    {
        if (overlay.ClickMode == TutorialScreen.eClickMode.Blocking)
        {
            Doing = "waiting for the tutorial";
            return;
        }
        Transform? target = overlay.m_target.FirstOrDefault(t => t != null);
        if (overlay.ClickMode == TutorialScreen.eClickMode.Tutorial && target?.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            Doing = "tapping what the tutorial shows";
            Tap(rect, "the tutorial's " + target.SceneObject.Name);
        }
        else
        {
            Doing = "tapping the tutorial's message away";
            TapAt(UiScreen.Size / 2f, "the tutorial's message");
        }
        Wait(10);
    }

    private void TapButton(SceneObject under, string name, string what) =>
        TapButton(under.GetComponentsInChildren<Button>().Select(b => b.SceneObject).Where(o => o.Name == name), what);

    private void TapButton(IEnumerable<SceneObject> candidates, string what)
    {
        Button? button = candidates.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b != null && b.IsInteractable());
        if (button == null)
        {
            Doing = "looking for " + what;
            return;
        }
        Doing = "tapping " + what;
        Tap(button.RectTransform, what);
        Wait(4);
    }

    /// <summary>Moves the pointer to the middle of the rectangle, presses, and lets go the next frame.</summary>
    private void Tap(RectTransform rect, string what) => TapAt(UiSpace.ScreenRect(rect, null).Centre, what);

    /// <summary>Moves the pointer to the middle of the rectangle and presses; the caller lets go.</summary>
    private void Press(RectTransform rect, string what)
    {
        Vector2 window = UiScreen.ToWindow(UiSpace.ScreenRect(rect, null).Centre);
        m_log.Add("tap " + what);
        PointAndPress(window, what);
    }

    private void TapAt(Vector2 uiPoint, string what)
    {
        Vector2 window = UiScreen.ToWindow(uiPoint);
        m_log.Add("tap " + what + Under(uiPoint));
        PointAndPress(window, what);
        m_steps.Enqueue(() => m_input.ReleaseMouse(0));
    }

    /// <summary>
    /// Moves the pointer there and presses: at once on the input's own pointer; with <see cref="MovePointer"/>, on the
    /// first frame whose input shows the pointer there (the window reads its device's move a frame or two later), before
    /// any other queued step.
    /// </summary>
    private void PointAndPress(Vector2 window, string what)
    {
        if (MovePointer == null)
        {
            m_input.MoveMouse(window);
            m_input.PressMouse(0);
            return;
        }
        MovePointer(window);
        PressWhenPointed(window, what, System.Diagnostics.Stopwatch.StartNew());
    }

    private void PressWhenPointed(Vector2 window, string what, System.Diagnostics.Stopwatch waited)
    {
        Vector2 seen = m_input.MousePosition;
        bool there = MathF.Abs(seen.X - MathF.Floor(window.X)) < 0.5f && MathF.Abs(seen.Y - MathF.Floor(window.Y)) < 0.5f;
        if (!there && waited.Elapsed.TotalSeconds < TestSupport.MachineLoad.Seconds(10))
        {
            Doing = "pointing at " + what;
            var rest = m_steps.ToList();
            m_steps.Clear();
            m_steps.Enqueue(() => PressWhenPointed(window, what, waited));
            foreach (Action step in rest)
            {
                m_steps.Enqueue(step);
            }
            return;
        }
        if (!there)
        {
            m_log.Add($"the pointer moved to {what} at {window} never got there: the input shows it at {seen}");
        }
        m_input.PressMouse(0);
    }

    /// <summary>What the pointer would hit there first, for the log (" on NAME").</summary>
    private static string Under(Vector2 uiPoint)
    {
        if (EventSystem.Current is not { } events)
        {
            return "";
        }
        var hits = new List<UiHit>();
        events.RaycastAll(new PointerData(events) { Position = uiPoint }, hits);
        return hits.Count > 0 ? " on " + hits[0].Object?.Name : " on nothing";
    }

    private void Key(Engine.Key key)
    {
        m_input.Press(key);
        m_steps.Enqueue(() => m_input.Release(key));
    }

    private void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_steps.Enqueue(static () => { });
        }
    }

    private static Engine.Key KeyOf(char c)
    {
        char upper = char.ToUpperInvariant(c);
        if (upper is >= 'A' and <= 'Z')
        {
            return Enum.Parse<Engine.Key>(upper.ToString());
        }
        if (c is >= '0' and <= '9')
        {
            return Enum.Parse<Engine.Key>("Digit" + c);
        }
        return c == ' ' ? Engine.Key.Space : Engine.Key.None;
    }

    // ---------------------------------------------------------------- driving

    /// <summary>Where the guidance points: the guided task's place, when there is a guided task with one.</summary>
    public static bool GuidanceTarget(out Vector3 target)
    {
        target = default;
        return TaskNavigationManager.Instance is { } nav && nav.GetTargetTask(out Task? task) && task != null
            && nav.GetTargetTaskDetails(out target, out _);
    }

    /// <summary>The tutorial task the player works on: the first one not collected yet.</summary>
    private static Task? TutorialTask() => PlayerData.GetSeasonData()?.TutorialTasks.Tasks.FirstOrDefault(t => !t.IsCollected);

    private void Drive()
    {
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        if (car == null || car.m_rigidbody == null)
        {
            Doing = "on foot";
            LetGoOfTheCar();
            return;
        }
        if (car.Vehicle is { IsLaunching: true })
        {
            Launch();
            return;
        }
        Vector3 goal;
        bool arrive;
        (Vector3 Position, Vector3 Forward)? pass = PassGoal?.Invoke();
        if (pass is { } gate)
        {
            Doing = "driving through " + Round(gate.Position);
            m_cruiseGoal = null;
            Steer(car, gate.Position + Flat(gate.Forward) * 12f, arrive: false, 2.5f, direct: false, gate);
            return;
        }
        float radius = 2.5f;
        if (DriveGoal is { } chosen)
        {
            Vector3 at = car.Transform.Position;
            if (DriveGoalApproach is { } approach && !m_approached)
            {
                if (Flat(approach - at).Length() < 3.5f)
                {
                    m_approached = true;
                    m_log.Add("in line with the goal at " + Round(at));
                }
            }
            else if (DriveGoalApproach is { } line && Flat(chosen - at).Length() > Flat(chosen - line).Length() + 12f)
            {
                // Wandered off the approach (a reset, a back-off round a corner): come in along it again.
                m_approached = false;
            }
            bool straightIn = DriveGoalApproach == null || m_approached;
            goal = straightIn ? chosen : DriveGoalApproach!.Value;
            radius = straightIn ? DriveGoalRadius : 3.5f;
            arrive = true;
            m_cruiseGoal = null;
            Doing = "driving to " + Round(chosen);
            if (straightIn)
            {
                Steer(car, goal, arrive, radius, direct: DriveGoalApproach != null);
                return;
            }
        }
        else if (GuidanceTarget(out Vector3 guided))
        {
            goal = guided;
            arrive = true;
            m_cruiseGoal = null;
            Doing = "driving to the guided place " + Round(goal);
        }
        else if (TutorialTask() is { } task && !task.IsComplete() && task.Type == eTaskTypes.miles_driven)
        {
            goal = CruiseGoal(car.Transform.Position);
            arrive = false;
            Doing = "driving the streets towards " + Round(goal);
        }
        else
        {
            Doing = "waiting in the car";
            Stop(car);
            return;
        }
        Steer(car, goal, arrive, radius, direct: false);
    }

    private static string Round(Vector3 v) => $"({v.X:0}, {v.Z:0})";

    /// <summary>A far node of the road graph to drive to, chosen again on arrival.</summary>
    private Vector3 CruiseGoal(Vector3 from)
    {
        if (m_cruiseGoal is { } goal && Flat(goal - from).Length() > 60f)
        {
            return goal;
        }
        IReadOnlyList<NavigationNode> nodes = TaskNavigationManager.Instance?.Nodes ?? [];
        var far = nodes.Where(n => Flat(n.Transform.Position - from).Length() is > 250f and < 700f).ToList();
        Vector3 next = far.Count > 0 ? far[m_random.Next(far.Count)].Transform.Position : from + new Vector3(300f, 0f, 0f);
        m_cruiseGoal = next;
        m_log.Add("cruise to " + Round(next));
        return next;
    }

    /// <summary>
    /// The start line: the revs held in the launch window the driving HUD's hint shows (gas on below it, off above),
    /// the brakes and the wheels let go.
    /// </summary>
    private void Launch()
    {
        string hint = FEScreenManager.Instance?.FindLayer(DrivingControlsLayer.k_layerName, true)?.GetComponent<UIDataDictionary>()?.GetString("launch_hint", "OFF") ?? "OFF";
        Doing = "on the start line (" + hint + ")";
        // The race places the car on its line: whatever the driving was doing before starts afresh from here.
        m_backingUp = false;
        m_backingStuck = 0f;
        m_cornerExit = null;
        m_reverseSeconds = 0f;
        m_stuckSeconds = 0f;
        m_route.Clear();
        Hold(Engine.Key.S, false);
        Hold(Engine.Key.A, false);
        Hold(Engine.Key.D, false);
        Hold(Engine.Key.Space, false);
        Hold(Engine.Key.W, hint switch
        {
            "ReleaseGas" => false,
            // In the window: a touch of gas every other frame keeps the revs there.
            "Good" => !m_input.KeyHeld(Engine.Key.W),
            _ => true,
        });
    }

    /// <summary>Shifts up when the driving HUD shows the boost window (the green light), as the tip says.</summary>
    private void ShiftInTheBoostWindow()
    {
        string state = FEScreenManager.Instance?.FindLayer(DrivingControlsLayer.k_layerName, true)?.GetComponent<UIDataDictionary>()?.GetString("gear_change_state", "NONE") ?? "NONE";
        if (state == "BOOST" && !m_input.KeyHeld(Engine.Key.LeftShift))
        {
            m_log.Add("shift up in the boost window");
            Key(Engine.Key.LeftShift);
        }
    }

    private void Steer(NetVehicle car, Vector3 goal, bool arrive, float radius, bool direct, (Vector3 Position, Vector3 Forward)? gate = null)
    {
        TaskNavigationManager? nav = TaskNavigationManager.Instance;
        Vector3 position = car.Transform.Position;
        m_routeAge += Time.DeltaTime;
        // The route is planned once and followed; planned again only off it, or for another goal. The last stretch
        // onto a goal taken in line is driven straight at it, never round the road graph again.
        if (direct)
        {
            m_route = [position, goal];
            m_routeGoal = goal;
            m_routeAge = 0f;
        }
        else if (nav != null && (m_routeAge > 20f || Flat(goal - m_routeGoal).Length() > 1f || m_route.Count == 0 || OffRoute(position) > 12f))
        {
            if (gate is { } through)
            {
                // Along the roads to a point behind the gate, then straight through it: a gate counts a car crossing
                // it the way it faces. Already lined up behind it, straight on.
                Vector3 facing = Vector3.Normalize(Flat(through.Forward));
                Vector3 behind = through.Position - facing * 30f;
                Vector3 toGate = Flat(through.Position - position);
                bool linedUp = toGate.Length() is > 1e-2f and < 60f && Vector3.Dot(Vector3.Normalize(toGate), facing) > 0.7f
                    && Vector3.Dot(Vector3.Normalize(Flat(car.Transform.Forward)), facing) > 0.7f;
                // A gate ahead the way it faces (the next of a course, from the one before): along the roads to it.
                bool ahead = toGate.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(toGate), facing) > 0.3f;
                if (CourseTo(position, through.Position) is { } line)
                {
                    // On the course: its line on past the gate too, so a gate at a corner is driven round, not past.
                    m_route = line;
                }
                else
                {
                    m_route = linedUp ? [] : nav.GetPathTo(position, car.Transform.Forward, ahead ? through.Position : behind);
                    if (!linedUp && !ahead)
                    {
                        m_route.Add(behind);
                    }
                    m_route.Add(through.Position);
                    m_route.Add(goal);
                }
            }
            else
            {
                m_route = nav.GetPathTo(position, car.Transform.Forward, goal);
                SkipNodesPassed(position);
            }
            m_route.Insert(0, position);
            m_routeGoal = goal;
            m_routeAge = 0f;
            string planned = $"route from {Round(position)} at {car.m_rigidbody!.Velocity.Length():0.0} m/s: {string.Join(" ", m_route.Skip(1).Take(4).Select(Round))}";
            if (m_log.Count == 0 || m_log[^1] != planned)
            {
                m_log.Add(planned);
            }
        }
        if (m_route.Count == 0)
        {
            m_log.Add($"no route from {Round(position)} (navigation {(nav == null ? "missing" : nav.Connections.Count + " links")})");
            m_route = [goal];
        }
        Vector3 forward = Flat(car.Transform.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Flat(car.Transform.Right);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        float speed = Vector3.Dot(car.m_rigidbody!.Velocity, forward);
        float toGoal = Flat(goal - position).Length();

        // The streets are 8 m wide: aim close ahead so the car keeps to the middle.
        float lookAhead = Math.Clamp(Math.Abs(speed) * 0.55f, 6f, 9f);
        Vector3 aim = PointAhead(position, lookAhead, out float turnDistance, out Vector3 exit);
        Vector3 toAim = Flat(aim - position);
        float angle = toAim.LengthSquared() > 1e-4f
            ? MathF.Atan2(Vector3.Dot(toAim, right), Vector3.Dot(toAim, forward)) * 180f / MathF.PI
            : 0f;

        // Slow for the next corner in time (about 3 m/s² of braking, done 10 m before it), and through it.
        float target = Math.Min(CruiseSpeed, MathF.Sqrt(k_cornerSpeed * k_cornerSpeed + 2f * 3f * Math.Max(0f, turnDistance - k_cornerRadius - 4f)));
        if (Math.Abs(angle) > 25f || m_cornerExit != null)
        {
            target = k_cornerSpeed;
        }
        if (arrive)
        {
            // A tight goal is come onto slowly enough to stop on it.
            float slowest = radius < 2f && toGoal < 8f ? 2f : k_arriveSpeed;
            target = Math.Min(target, Math.Max(slowest, toGoal * 0.35f));
        }
        // Once braking for the goal, a slide a little past it is still a stop there, not a reason to turn round.
        m_stopping = arrive && (toGoal < radius || (m_stopping && toGoal < radius + 1.5f && Math.Abs(speed) > 0.3f));
        bool stopHere = m_stopping;

        // The keys turn the wheels at their own pace and a let-go key straightens them at once: hold a key while
        // the route is off to that side and let go once the car points along it.
        // The car keeps turning for a moment after a key is let go: steer by where the heading will be in a
        // little while (the turn rate carried forward), and ease into small corrections with single-frame taps.
        bool reversing = speed < -0.5f;
        float yawRate = Vector3.Dot(car.m_rigidbody!.AngularVelocity, Vector3.UnitY) * 180f / MathF.PI;
        float predicted = angle - yawRate * 0.35f;
        float side = reversing ? -predicted : predicted;
        if (Math.Abs(side) > 12f)
        {
            m_steer = Math.Sign(side);
        }
        else if (Math.Abs(side) > 2f)
        {
            // A tap every other frame.
            m_steer = m_steer == 0 ? Math.Sign(side) : 0;
        }
        else
        {
            m_steer = 0;
        }
        // A street corner: the car turns no tighter than about 10 m on its wheels, so it starts turning that far
        // before the corner, at full lock, until it points down the new street.
        if (exit != Vector3.Zero && turnDistance < k_cornerRadius && !reversing)
        {
            m_cornerExit = exit;
        }
        if (m_cornerExit is { } street)
        {
            float off = MathF.Atan2(Vector3.Dot(street, right), Vector3.Dot(street, forward)) * 180f / MathF.PI;
            if (Math.Abs(off - yawRate * 0.2f) < 10f || reversing)
            {
                m_cornerExit = null;
            }
            else
            {
                m_steer = Math.Sign(off);
            }
        }
        bool left = m_steer < 0, rightKey = m_steer > 0;

        bool gas = false, brake = false, handbrake = false;
        // The way on lies behind (a U-turn in an 8 m street) or the goal lies beside the car close by: a
        // three-point turn, backing up with the wheels the other way until the way lies ahead.
        if (!m_backingUp && ((Math.Abs(angle) > 110f && m_cornerExit == null) || (arrive && toGoal < 15f && Math.Abs(angle) > 75f)))
        {
            m_backingUp = true;
            m_log.Add("backing up to turn round at " + Round(position));
        }
        if (stopHere)
        {
            brake = speed > 0.3f;
            handbrake = speed <= 0.3f;
        }
        else if (m_backingUp && m_backingStuck > 1.5f)
        {
            // Backed into something: go forward again for a moment.
            m_backingUp = false;
            m_backingStuck = 0f;
            m_log.Add("backed into something at " + Round(position));
            gas = true;
        }
        else if (m_backingUp)
        {
            m_backingStuck = Math.Abs(speed) < 0.5f ? m_backingStuck + Time.DeltaTime : 0f;
            // The goal is beside or behind, close by: back up, wheels the other way, until it is ahead.
            brake = true;
            if (Math.Abs(angle) < 45f)
            {
                m_backingUp = false;
            }
        }
        else if (speed < target)
        {
            gas = true;
        }
        else if (speed > target + 1.5f)
        {
            brake = true;
        }

        // Stuck against something: back off with the wheels turned the other way, as a driver would; pressed
        // there again and again, press R, as the HUD offers.
        if (m_reverseSeconds > 0f)
        {
            m_reverseSeconds -= Time.DeltaTime;
            gas = false;
            brake = true;
            handbrake = false;
            left = m_backOffSteer < 0;
            rightKey = m_backOffSteer > 0;
        }
        else if (gas && Math.Abs(speed) < 0.8f)
        {
            m_stuckSeconds += Time.DeltaTime;
        }
        else
        {
            m_stuckSeconds = 0f;
        }
        m_resetCooldown -= Time.DeltaTime;
        if (m_stuckSeconds > 1.5f)
        {
            m_stuckSeconds = 0f;
            m_backOffs++;
            if (m_backOffs >= 3 && m_resetCooldown <= 0f)
            {
                m_backOffs = 0;
                m_resetCooldown = 8f;
                Resets++;
                m_log.Add("reset the car at " + Round(position));
                LetGoOfTheCar();
                Key(Engine.Key.R);
                return;
            }
            m_reverseSeconds = 1.5f;
            m_backOffSteer = angle > 0f ? -1 : 1;
            m_log.Add("backed off from " + Round(position));
        }
        if (Math.Abs(speed) > 4f)
        {
            m_backOffs = 0;
        }

        if (gate != null && speed > 1f)
        {
            // Racing through gates: a racer's gear changes.
            ShiftInTheBoostWindow();
        }
        FrameTrace?.Invoke($"{Time.RealTimeSinceStartup:0.0} p={Round(position)} v={speed:0.0} tgt={target:0.0} ang={angle:0.0} pred={predicted:0.0} off={OffRoute(position):0.0} turnAt={turnDistance:0}{(m_cornerExit != null ? " corner" : "")} keys={(gas ? "W" : "")}{(brake ? "S" : "")}{(left ? "A" : "")}{(rightKey ? "D" : "")}{(handbrake ? "_" : "")}");
        Hold(Engine.Key.W, gas);
        Hold(Engine.Key.S, brake);
        Hold(Engine.Key.A, left);
        Hold(Engine.Key.D, rightKey);
        Hold(Engine.Key.Space, handbrake);
    }

    /// <summary>
    /// The course's line from the car to the gate and on past it (the waypoints ahead of the car up to the gate, and two
    /// more), when the car is on the course (within 20 m of its line) and the gate lies ahead along it; else null.
    /// </summary>
    private List<Vector3>? CourseTo(Vector3 position, Vector3 gate)
    {
        if (Course is not { Count: > 1 } course)
        {
            return null;
        }
        int gateAt = -1, nearest = -1;
        float gateDistance = 3f, nearestDistance = 20f;
        for (int i = 0; i < course.Count; i++)
        {
            float toGate = Flat(course[i] - gate).Length(), toCar = Flat(course[i] - position).Length();
            if (toGate < gateDistance)
            {
                (gateAt, gateDistance) = (i, toGate);
            }
            // The nearest waypoint's segment to the car, so the car on a long straight still counts as on it.
            if (i + 1 < course.Count)
            {
                Vector3 a = Flat(course[i]), ab = Flat(course[i + 1]) - a;
                float t = Math.Clamp(Vector3.Dot(Flat(position) - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                float d = (a + ab * t - Flat(position)).Length();
                if (d < nearestDistance)
                {
                    (nearest, nearestDistance) = (i + 1, d);
                }
            }
            else if (toCar < nearestDistance)
            {
                (nearest, nearestDistance) = (i, toCar);
            }
        }
        if (gateAt < 0 || nearest < 0 || nearest > gateAt)
        {
            return null;
        }
        List<Vector3> line = [.. course.Skip(nearest).Take(gateAt - nearest + 3)];
        if (gateAt == course.Count - 1)
        {
            // The finish: straight on past it.
            Vector3 last = course[^1] - course[^2];
            line.Add(course[^1] + Vector3.Normalize(Flat(last)) * 12f);
        }
        return line;
    }

    /// <summary>How far the car is from the route it follows, metres.</summary>
    /// <summary>
    /// A route planned from a point along a street starts at one of the street's ends, even when the way on lies
    /// down the same street: a driver already between that end and the next point goes straight on, not back to it.
    /// </summary>
    private void SkipNodesPassed(Vector3 position)
    {
        while (m_route.Count >= 2)
        {
            Vector3 a = Flat(m_route[0]), b = Flat(m_route[1]), ab = b - a;
            if (ab.LengthSquared() < 1e-4f)
            {
                return;
            }
            float t = Vector3.Dot(Flat(position) - a, ab) / ab.LengthSquared();
            if (t <= 0f || t >= 1f || (a + ab * t - Flat(position)).Length() > 6f)
            {
                return;
            }
            m_log.Add("already past " + Round(m_route[0]));
            m_route.RemoveAt(0);
        }
    }

    private float OffRoute(Vector3 position)
    {
        float best = m_route.Count > 0 ? Flat(m_route[0] - position).Length() : float.MaxValue;
        for (int i = 0; i + 1 < m_route.Count; i++)
        {
            Vector3 a = Flat(m_route[i]), b = Flat(m_route[i + 1]), ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(position) - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = Math.Min(best, (a + ab * t - Flat(position)).Length());
        }
        return best;
    }

    /// <summary>
    /// The point the given distance along the route past the route's nearest point to the car, and how sharply the
    /// next sharp corner of the route is (metres).
    /// </summary>
    private Vector3 PointAhead(Vector3 position, float distance, out float turnDistance, out Vector3 exit)
    {
        List<Vector3> points = m_route.Count > 1 ? m_route : [position, .. m_route];
        int bestSegment = 0;
        float bestT = 0f, bestDistance = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = Flat(points[i]), b = Flat(points[i + 1]);
            Vector3 ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(position) - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = (a + ab * t - Flat(position)).Length();
            if (d < bestDistance - 0.01f)
            {
                bestDistance = d;
                bestSegment = i;
                bestT = t;
            }
        }
        Vector3 at = Flat(points[bestSegment]) + (Flat(points[bestSegment + 1]) - Flat(points[bestSegment])) * bestT;
        float left = distance;
        int segment = bestSegment;
        Vector3 aim = Flat(points[^1]);
        while (segment + 1 < points.Count)
        {
            Vector3 end = Flat(points[segment + 1]);
            float length = (end - at).Length();
            if (length >= left)
            {
                aim = at + (end - at) * (left / length);
                break;
            }
            left -= length;
            at = end;
            segment++;
        }
        // The first corner of more than 35 degrees within the next 250 m: how far away it is.
        turnDistance = 250f;
        exit = Vector3.Zero;
        float along = (Flat(points[bestSegment + 1]) - Flat(position)).Length();
        for (int i = bestSegment + 1; i + 1 < points.Count && along < 250f; i++)
        {
            Vector3 d0 = Flat(points[i] - points[i - 1]), d1 = Flat(points[i + 1] - points[i]);
            if (d0.LengthSquared() > 1e-4f && d1.LengthSquared() > 1e-4f
                && MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f)) * 180f / MathF.PI > 35f)
            {
                turnDistance = along;
                exit = Vector3.Normalize(d1);
                break;
            }
            along += d1.Length();
        }
        return aim;
    }

    private void Stop(NetVehicle car)
    {
        float speed = Vector3.Dot(car.m_rigidbody!.Velocity, Flat(car.Transform.Forward));
        Hold(Engine.Key.W, false);
        Hold(Engine.Key.A, false);
        Hold(Engine.Key.D, false);
        Hold(Engine.Key.S, speed > 0.3f);
        Hold(Engine.Key.Space, speed <= 0.3f);
    }

    private void Coast() => LetGoOfTheCar();

    private void LetGoOfTheCar()
    {
        foreach (Engine.Key key in new[] { Engine.Key.W, Engine.Key.S, Engine.Key.A, Engine.Key.D, Engine.Key.Space })
        {
            Hold(key, false);
        }
    }

    private void Hold(Engine.Key key, bool down)
    {
        if (down)
        {
            m_input.Press(key);
        }
        else
        {
            m_input.Release(key);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
