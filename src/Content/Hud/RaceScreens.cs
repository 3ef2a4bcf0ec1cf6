/*
 * Builds the object trees for the drag ladder, the meet's wait, the start line, the race and its
 * results, and ties their widgets to data. Build runs one method per group; each makes a screen
 * from a name and the names of the layers it shows, then fills the layers that belong to it.
 * Widgets name a variable, and its value comes from a UIDataDictionary on the screen or layer
 * above them, beside the logic component that the buttons call. The driving controls and rev
 * counter are only named here, so their layers must be built elsewhere. Variable names and state
 * strings must match what that logic writes.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Hud;

/// <summary>
/// The race screens on the default stack: the drag ladder ("PreDragRaceScreen"), the meet's waiting screen
/// ("RaceMeetScreen"), the start line ("StartlineScreen", over the driving controls and the rev counter), the race
/// ("RaceScreen": the race HUD over both) and its results ("RaceResultsScreen": the race HUD alone, so the car is braked
/// without the player's controls).
/// </summary>
public static class RaceScreens
{
    public const string PreDragRaceScreenName = PreDragRaceScreen.k_screenName;
    /// <summary>
    /// The race and results screens get no logic component of their own, so their names are
    /// declared here. PreDragRaceScreenName instead repeats the constant of its logic class, which
    /// leaves one spelling to change.
    /// </summary>
    public const string RaceScreen = "RaceScreen";
    public const string RaceResultsScreen = "RaceResultsScreen";
    public const string PreDragRaceLayer = "PreDragRaceLayer";
    public const string RaceMeetLayer = "RaceMeetLayer";
    public const string StartlineLayer = "StartlineLayer";

    private static readonly Colour s_row = new(1f, 1f, 1f, 0.07f);

    /// <summary>
    /// The four calls pass nothing to each other and share only the manager they build under, so a
    /// new group of screens can be added as one more call.
    /// </summary>
    public static void Build(Transform manager)
    {
        PreDragRace(manager);
        RaceMeet(manager);
        Startline(manager);
        Race(manager);
    }

    /// <summary>
    /// Puts the dictionary on the layer itself, for logic that is a component of the layer, as
    /// RaceLayer is. The ladder, the meet and the start line keep theirs on the screen and call
    /// ScreenKit.Layer directly: a second dictionary on their layer would stand between the widgets
    /// and the screen's values.
    /// </summary>
    private static FECanvasLayer Layer(string name, Transform screen)
    {
        FECanvasLayer layer = ScreenKit.Layer(name, screen);
        layer.SceneObject.AddComponent<UIDataDictionary>();
        ScreenKit.Fade(layer);
        return layer;
    }

    // ---- the drag ladder ----

    /// <summary>The ladder's panel: as wide as a 5:4 window holds (1,350 units) with a margin; its halves side by side.</summary>
    private const float k_ladderWidth = 1290f, k_halfWidth = 570f, k_cardWidth = (k_ladderWidth - 100f - 4 * 15f) / 5f;

    /// <summary>
    /// The 900-unit panel is filled from both edges. From the top, the title ends at 110 and the
    /// band of rivals runs from 150 to 400; the next-race box reaches 480 up from the bottom, which
    /// is 420 down from the top. That leaves 20 units between band and box, so growing either one
    /// means moving the other.
    /// </summary>
    private static void PreDragRace(Transform manager)
    {
        FEScreen screen = ScreenKit.Screen(PreDragRaceScreen.k_screenName, manager, PreDragRaceLayer);
        // The dictionary shares the screen's object with the logic, and the widgets find it above
        // their layer. This is why the plain ScreenKit.Layer is used below rather than the local
        // Layer helper.
        screen.SceneObject.AddComponent<UIDataDictionary>();
        PreDragRaceScreen logic = screen.SceneObject.AddComponent<PreDragRaceScreen>();
        FECanvasLayer layer = ScreenKit.Layer(PreDragRaceLayer, screen.Transform);
        ScreenKit.Fade(layer);
        Transform root = layer.Transform;
        ScreenKit.Fill(root, "Dim", new Colour(0.02f, 0.03f, 0.05f, 0.55f));
        Image panel = ScreenKit.PanelAt(root, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(k_ladderWidth, 900f), ScreenKit.Panel.WithAlpha(0.95f));
        Transform p = panel.Transform;
        ScreenKit.Text(p, "Title", ScreenKit.Say("TEXT_Ladder_Title", "Drag ladder"), 52, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)),
            new Vector2(50f, -40f), new Vector2(700f, 70f), TextAnchor.MiddleLeft, FontStyle.Bold);
        Label progress = ScreenKit.Text(p, "Progress", "", 30, UiAnchor.TopRight.WithPivot(new Vector2(1f, 1f)), new Vector2(-50f, -50f),
            new Vector2(520f, 50f), TextAnchor.MiddleRight, colour: ScreenKit.Muted);
        LadderProgress count = progress.SceneObject.AddComponent<LadderProgress>();
        count.m_variableName = "races_complete";
        count.Label = progress;

        // The five rivals around the player's rung, the next one lit.
        RectTransform band = UiObjects.Create("Band", p);
        band.Place(UiAnchor.Top, new Vector2(0f, -150f), new Vector2(k_ladderWidth - 100f, 250f));
        band.Pivot = new Vector2(0.5f, 1f);
        var cards = new Image[5];
        // Card width is what the 1,190-unit band has left after four gaps of 15, split by five:
        // 1,130 / 5 = 226. Cards step by 241, so the last one starts at 964 and ends at 1,190,
        // flush with the band. The count of five is also written into k_cardWidth and the array
        // size.
        for (int k = 0; k < 5; k++)
        {
            Image card = ScreenKit.PanelAt(band.Transform, "Rival " + k, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)), new Vector2(k * (k_cardWidth + 15f), 0f),
                new Vector2(k_cardWidth, 250f), s_row);
            // The slot number k ends the variable names of both portrait and name, so slot 2 reads
            // "opponent_image_2" and "opponent_name_2". These are places in the band, not rungs of
            // the ladder.
            Portrait(card.Transform, new Vector2(0f, -20f), 140f, "opponent_image_" + k);
            Label name = ScreenKit.Text(card.Transform, "Name", "", 30, UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(k_cardWidth - 16f, 50f), style: FontStyle.Bold);
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 24;
            name.ResizeTextMaxSize = 30;
            HudKit.Bind(name, "opponent_name_" + k);
            cards[k] = card;
        }
        // Cards keeps the order of the numbered variables, so one index means the same rival in
        // the array and in the dictionary. It is handed over only after the loop has filled every
        // slot.
        BandHighlight highlight = band.SceneObject.AddComponent<BandHighlight>();
        highlight.m_variableName = "opponent_index";
        highlight.Cards = cards;

        // The next race: rival, difficulty, prize.
        Image next = ScreenKit.PanelAt(p, "Next", UiAnchor.BottomLeft.WithPivot(Vector2.Zero), new Vector2(50f, 60f), new Vector2(k_halfWidth, 420f), s_row);
        ScreenKit.Text(next.Transform, "Caption", ScreenKit.Say("TEXT_Ladder_NextRace", "Next race"), 28, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)),
            new Vector2(36f, -28f), new Vector2(k_halfWidth - 60f, 40f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        // The name without a number is the rival of the next race; the numbered ones belong to the
        // band above.
        Label rival = ScreenKit.Text(next.Transform, "Rival", "", 48, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)), new Vector2(36f, -72f),
            new Vector2(k_halfWidth - 60f, 64f), TextAnchor.MiddleLeft, FontStyle.Bold);
        HudKit.Bind(rival, "opponent_name");
        (string Text, Colour Colour)[] ratings =
        [
            (ScreenKit.Say("TEXT_Ladder_Easy", "Easy"), HudKit.Go), (ScreenKit.Say("TEXT_Ladder_Fair", "Fair match"), ScreenKit.Accent),
            (ScreenKit.Say("TEXT_Ladder_Hard", "Hard"), ScreenKit.Reward), (ScreenKit.Say("TEXT_Ladder_VeryHard", "Very hard: upgrade your car"), ScreenKit.Warning),
        ];
        // All four ratings sit at the same spot and the "difficulty" variable picks the one to
        // show, by the index of its entry written as text: "2" shows "Hard". The order of the
        // array is therefore part of the data contract. The invariant culture keeps the compared
        // text the same in every locale.
        for (int d = 0; d < ratings.Length; d++)
        {
            Label rating = ScreenKit.Text(next.Transform, "Difficulty " + d, ratings[d].Text, 32, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)),
                new Vector2(36f, -150f), new Vector2(k_halfWidth - 60f, 50f), TextAnchor.MiddleLeft, FontStyle.Bold, ratings[d].Colour);
            // One line: the longest rating shrinks to fit rather than wrap out of its box.
            rating.HorizontalOverflow = HorizontalWrapMode.Overflow;
            rating.ResizeTextForBestFit = true;
            rating.ResizeTextMinSize = 24;
            rating.ResizeTextMaxSize = 32;
            HudKit.ShowWhen(rating.SceneObject, "difficulty", d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Label prize = ScreenKit.Text(next.Transform, "Prize", "", 40, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)), new Vector2(36f, -215f),
            new Vector2(k_halfWidth - 60f, 56f), TextAnchor.MiddleLeft, FontStyle.Bold, ScreenKit.Reward);
        // The component adds the number after the prefix. With the fallback words and a currency
        // named "Cash", the line starts "Prize  Cash " and the amount follows. The words are
        // looked up once, while the screen is built, so a later change of language does not reach
        // this string.
        DD_SetNiceNumberLabel cash = prize.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
        cash.m_variableName = "current_cash";
        cash.m_prefix = ScreenKit.Say("TEXT_Ladder_Prize", "Prize") + "  " + CurrencyText.Name("cash") + " ";
        Label done = ScreenKit.Text(next.Transform, "Finished", ScreenKit.Say("TEXT_Ladder_Finished", "You have beaten every rival on the ladder."), 34,
            UiAnchor.Centre, new Vector2(0f, 40f), new Vector2(k_halfWidth - 60f, 120f), colour: ScreenKit.Reward);
        done.HorizontalOverflow = HorizontalWrapMode.Wrap;
        HudKit.ShowWhen(done.SceneObject, "race_state", "FINISHED");

        // Race and Navigate share one place and the Enter key, and "race_state" shows one of them
        // at a time: "RACE" when the race can start, "NAVIGATE" for the other. In "FINISHED"
        // neither is shown and the closing message appears instead. A new state needs its own
        // ShowWhen value, or the box is left with the back button alone.
        Button race = ScreenKit.ButtonAt(next.Transform, "Race", ScreenKit.Say("TEXT_Ladder_Race", "RACE  (Enter)"), UiAnchor.Bottom, new Vector2(-135f, 36f),
            new Vector2(250f, 90f), HudKit.Go);
        race.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ScreenKit.FitCaption(race, 34);
        race.OnClick.AddListener(logic.StartRace);
        HudKit.ClickOnKey(race, Key.Enter);
        HudKit.ShowWhen(race.SceneObject, "race_state", "RACE");
        Button navigate = ScreenKit.ButtonAt(next.Transform, "Navigate", ScreenKit.Say("TEXT_Ladder_Navigate", "TAKE ME THERE"), UiAnchor.Bottom,
            new Vector2(-135f, 36f), new Vector2(250f, 90f));
        navigate.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ScreenKit.FitCaption(navigate, 34);
        navigate.OnClick.AddListener(logic.Navigate);
        HudKit.ClickOnKey(navigate, Key.Enter);
        HudKit.ShowWhen(navigate.SceneObject, "race_state", "NAVIGATE");
        // The two button places are 250 wide and centred at -135 and 135, so they cover -260 to
        // -10 and 10 to 260: a gap of 20, inside the 570-unit box.
        ScreenKit.FitCaption(BackButton(next.Transform, new Vector2(135f, 36f), 250f), 34);

        // The prize of every rung from two below the player's.
        ScreenKit.Text(p, "Rewards Caption", ScreenKit.Say("TEXT_Ladder_Rewards", "Prizes"), 28, UiAnchor.BottomRight.WithPivot(new Vector2(1f, 0f)),
            new Vector2(-50f, 430f), new Vector2(k_halfWidth, 40f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        // Begin hands back the list's content and one row to furnish. The row is the pattern: what
        // is added to it between here and Finish is what each prize entry is made of.
        var (content, row) = HudLists.Begin(p, "Rewards", UiAnchor.BottomRight.WithPivot(new Vector2(1f, 1f)), new Vector2(-50f, 420f), k_halfWidth,
            new Vector2(k_halfWidth, 44f), 4f);
        // Begin must have put a dictionary on the row, since the null check is waived here. The
        // three names are the fields of an entry, and the labels below read exactly these, so a
        // new column needs its name added here as well.
        row.SceneObject.GetComponent<UIDataDictionary>()!.m_variableNames.AddRange(["cash", "num", "state"]);
        row.SceneObject.AddComponent<SimpleUIGridPopulatorItem>();
        Label rung = ScreenKit.Text(row.Transform, "Rung", "", 26, UiAnchor.Left.WithPivot(new Vector2(0f, 0.5f)), new Vector2(20f, 0f), new Vector2(200f, 40f),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        DD_SetNiceNumberLabel number = rung.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
        number.m_variableName = "num";
        number.m_prefix = ScreenKit.Say("TEXT_Ladder_Rung", "Race") + " ";
        Label rowCash = ScreenKit.Text(row.Transform, "Cash", "", 26, UiAnchor.Centre, Vector2.Zero, new Vector2(240f, 40f), TextAnchor.MiddleRight,
            FontStyle.Bold, ScreenKit.Reward);
        DD_SetNiceNumberLabel rowAmount = rowCash.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
        rowAmount.m_variableName = "cash";
        rowAmount.m_prefix = CurrencyText.Name("cash") + " ";
        // Three tags lie on top of each other at the right of the row, and the row's own "state"
        // shows the matching one. The state string serves both as the object's name and as the
        // value compared, so only the second string of each entry is for the player's eyes.
        foreach ((string state, string text, Colour colour) in new[]
        {
            ("COMPLETE", ScreenKit.Say("TEXT_Ladder_Won", "WON"), HudKit.Go),
            ("CURRENT", ScreenKit.Say("TEXT_Ladder_Next", "NEXT"), ScreenKit.AccentText),
            ("LOCKED", ScreenKit.Say("TEXT_Ladder_Locked", "LOCKED"), ScreenKit.Muted),
        })
        {
            Label tag = ScreenKit.Text(row.Transform, state, text, 24, UiAnchor.Right.WithPivot(new Vector2(1f, 0.5f)), new Vector2(-20f, 0f),
                new Vector2(180f, 40f), TextAnchor.MiddleRight, FontStyle.Bold, colour);
            HudKit.ShowWhen(tag.SceneObject, "state", state);
        }
        // Finish comes last, once the row holds all its widgets, and ties the list to the
        // "rewards" variable.
        HudLists.Finish(content, row, "rewards", 12);
    }

    /// <summary>A rival's portrait: the named image its variable holds ("LadderOpponent_0" and the rung), on a round frame.</summary>
    private static void Portrait(Transform parent, Vector2 position, float size, string variable)
    {
        // The size given is the frame's. The picture is inset by 4 on each side, so a portrait of
        // 140 shows an image of 132. Neither part is a raycast target, so a portrait laid over a
        // button does not take its clicks.
        Image frame = UiObjects.Create<Image>("Portrait", parent);
        frame.RectTransform.Place(UiAnchor.Top, position, new Vector2(size, size));
        frame.RectTransform.Pivot = new Vector2(0.5f, 1f);
        frame.Sprite = ScreenKit.Rounded(18);
        frame.Type = ImageType.Sliced;
        frame.Colour = new Colour(1f, 1f, 1f, 0.22f);
        frame.RaycastTarget = false;
        RawImage picture = UiObjects.Create<RawImage>("Picture", frame.Transform);
        picture.RectTransform.Stretch(4f, 4f, 4f, 4f);
        picture.RaycastTarget = false;
        DD_SetUIImage image = picture.SceneObject.AddComponent<DD_SetUIImage>();
        image.m_variableName = variable;
        // Where no portrait of that name exists, the frame stays empty rather than white.
        image.m_hideImageIfNotFound = true;
    }

    /// <summary>
    /// Leaves by the "ON_BACK" flow event instead of calling the screen's logic, with Escape as its
    /// key. The button is returned so that the caller can fit the caption to the width it asked
    /// for.
    /// </summary>
    private static Button BackButton(Transform parent, Vector2 position, float width)
    {
        Button back = ScreenKit.ButtonAt(parent, "Back", ScreenKit.Say("TEXT_Ladder_Back", "BACK  (Esc)"), UiAnchor.Bottom, position, new Vector2(width, 90f),
            HudKit.ButtonFace);
        back.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ScreenKit.SendsFlowEvent(back, "ON_BACK");
        HudKit.ClickOnKey(back, Key.Escape);
        return back;
    }

    // ---- the meet's waiting screen ----

    private static void RaceMeet(Transform manager)
    {
        // The rev counter's layer is listed with this one but the driving controls are not, unlike
        // on the start line.
        FEScreen screen = ScreenKit.Screen(RaceMeetScreen.k_screenName, manager, VehicleDialHud.LayerName, RaceMeetLayer);
        screen.SceneObject.AddComponent<UIDataDictionary>();
        RaceMeetScreen logic = screen.SceneObject.AddComponent<RaceMeetScreen>();
        // The screen writes its own dictionary; the layer's widgets read it from above.
        FECanvasLayer layer = ScreenKit.Layer(RaceMeetLayer, screen.Transform);
        ScreenKit.Fade(layer);
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Top, new Vector2(0f, -120f), new Vector2(820f, 300f));
        // With the pivot on the middle of its top edge, the panel starts 120 units below the top
        // of the screen and its 300 units of height run down from there. The other panels and
        // discs hung from the top edge do the same.
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        ScreenKit.Text(panel.Transform, "Title", ScreenKit.Say("TEXT_RaceMeet_Title", "Race meet"), 46, UiAnchor.Top, new Vector2(0f, -50f),
            new Vector2(760f, 60f), style: FontStyle.Bold);
        Label wait = ScreenKit.Text(panel.Transform, "Wait", "", 34, UiAnchor.Centre, new Vector2(0f, 0f), new Vector2(760f, 60f), colour: ScreenKit.Muted);
        // "race_ts" drives the count, and the text stays blank until the component writes it. The
        // seconds go in at {0} of the format, so a translation has to keep that mark.
        Countdown count = wait.SceneObject.AddComponent<Countdown>();
        count.m_variableName = "race_ts";
        count.Label = wait;
        count.Format = ScreenKit.Say("TEXT_RaceMeet_Waiting", "Waiting for racers: the start line opens in {0} s");
        Button exit = ScreenKit.ButtonAt(panel.Transform, "Exit", ScreenKit.Say("TEXT_RaceMeet_Leave", "LEAVE  (Esc)"), UiAnchor.Bottom, new Vector2(0f, 30f),
            new Vector2(300f, 80f), ScreenKit.Danger);
        exit.RectTransform.Pivot = new Vector2(0.5f, 0f);
        exit.OnClick.AddListener(logic.OnExit);
        HudKit.ClickOnKey(exit, Key.Escape);
    }

    // ---- start line, race, results ----

    private static void Startline(Transform manager)
    {
        // The logic and its dictionary live on the screen, as for the meet. Both other layers are
        // shared with the race screen, so controls and rev counter are already up when the race
        // takes over.
        FEScreen screen = ScreenKit.Screen(StartlineScreen.k_screenName, manager, DrivingControlsHud.LayerName, VehicleDialHud.LayerName, StartlineLayer);
        screen.SceneObject.AddComponent<UIDataDictionary>();
        StartlineScreen logic = screen.SceneObject.AddComponent<StartlineScreen>();
        // The logic is given the names of the start line cameras, which World.StartlineCameras
        // keeps, so a camera added there needs no change here.
        logic.m_cameras.AddRange(World.StartlineCameras.Names());
        FECanvasLayer layer = ScreenKit.Layer(StartlineLayer, screen.Transform);
        ScreenKit.Fade(layer);
        Image disc = UiObjects.Create<Image>("Count", layer.Transform);
        // One column from the top edge: the count, the advice under it, then the launch hint (the driving layer's, placed
        // below the advice), so at any window size none covers another.
        disc.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -110f), new Vector2(240f, 240f));
        disc.RectTransform.Pivot = new Vector2(0.5f, 1f);
        disc.Sprite = HudKit.Disc;
        disc.Colour = new Colour(0.04f, 0.05f, 0.08f, 0.78f);
        disc.RaycastTarget = false;
        Label seconds = ScreenKit.Text(disc.Transform, "Seconds", "", 140, UiAnchor.Centre, new Vector2(0f, 4f), new Vector2(240f, 190f),
            style: FontStyle.Bold);
        // The disc below listens to this same variable and switches itself off, with this label
        // inside it, when the text is null, empty or blank. A text of "0" is not blank, so the
        // disc stays for it.
        HudKit.Bind(seconds, "seconds");
        // No empty disc while the count is hidden (the launch lesson holds it until the player has found the launch).
        disc.SceneObject.AddComponent<ShowWhenText>().m_variableName = "seconds";
        // On a panel of its own: over a bright sky white letters stood 2.3:1 even with their shadow.
        Image ready = ScreenKit.PanelAt(layer.Transform, "Get Ready Panel", UiAnchor.Top, new Vector2(0f, -380f), new Vector2(880f, 56f));
        // The disc ends at 350 (110 plus its height of 240), so this panel, hung at 380, clears it
        // by 30 units and ends at 436. The launch hint in the driving layer has to start below
        // that.
        ready.RectTransform.Pivot = new Vector2(0.5f, 1f);
        ready.RaycastTarget = false;
        ready.Sprite = ScreenKit.Rounded(18);
        ScreenKit.Text(ready.Transform, "Get Ready", ScreenKit.Say("TEXT_Startline_Ready", "Hold the revs in the green for a perfect launch"), 30,
            UiAnchor.Centre, Vector2.Zero, new Vector2(860f, 50f), style: FontStyle.Bold);
        // The way out of the start line, whatever the count.
        Button leave = ScreenKit.ButtonAt(layer.Transform, "Leave", ScreenKit.Say("TEXT_Startline_Leave", "LEAVE  (Esc)"), UiAnchor.TopRight,
            new Vector2(-40f, -140f), new Vector2(260f, 80f), HudKit.ButtonFace);
        leave.RectTransform.Pivot = new Vector2(1f, 1f);
        leave.OnClick.AddListener(logic.OnExit);
        HudKit.ClickOnKey(leave, Key.Escape);
    }

    private static void Race(Transform manager)
    {
        // Both screens name the race layer, and it is built once, under the results screen. Going
        // from the race to its results therefore keeps the same widgets and the same dictionary;
        // what changes on the layer comes from its "state" variable.
        ScreenKit.Screen(RaceScreen, manager, DrivingControlsHud.LayerName, VehicleDialHud.LayerName, RaceLayer.k_layerName);
        FEScreen results = ScreenKit.Screen(RaceResultsScreen, manager, RaceLayer.k_layerName);
        FECanvasLayer layer = Layer(RaceLayer.k_layerName, results.Transform);
        RaceLayer logic = layer.SceneObject.AddComponent<RaceLayer>();
        Transform root = layer.Transform;

        // Racing: the clock at the top, the standings at the left.
        RectTransform racing = UiObjects.Create("Racing", root).Stretch();
        // These three states cover the time before and during the race, and the results panel
        // takes the two finished ones. The sets do not overlap, so clock and results are never
        // asked for together; a state in neither set shows nothing of this layer.
        HudKit.ShowWhen(racing.SceneObject, "state", "RACING", "START_WAIT", "STARTING");
        Image clock = ScreenKit.PanelAt(racing.Transform, "Clock", UiAnchor.Top, new Vector2(0f, -110f), new Vector2(360f, 110f));
        clock.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label time = ScreenKit.Text(clock.Transform, "Time", "", 64, UiAnchor.Centre, Vector2.Zero, new Vector2(340f, 100f), style: FontStyle.Bold);
        HudKit.Bind(time, "time");
        // The live standings and the final ones both read the "results" list of this layer. This
        // one is narrow and leaves out the cash.
        Standings(racing.Transform, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)), new Vector2(30f, -170f), 440f, false);

        // Finished: the place, the time and the results; for the ladder, the rival's time and the prize.
        Image done = ScreenKit.PanelAt(root, "Results", UiAnchor.Centre, Vector2.Zero, new Vector2(980f, 700f), ScreenKit.Panel.WithAlpha(0.95f));
        HudKit.ShowWhen(done.SceneObject, "state", "FINISHED", "FINISHED_LADDER");
        Transform d = done.Transform;
        Label won = ScreenKit.Text(d, "Won", ScreenKit.Say("TEXT_Race_Won", "YOU WON!"), 64, UiAnchor.Top, new Vector2(0f, -70f), new Vector2(900f, 80f),
            style: FontStyle.Bold, colour: ScreenKit.Reward);
        // "True" and "False" are spelt as bool.ToString() writes them. The two headings share one
        // place and are told apart by this value, for a meet and for a ladder race alike.
        HudKit.ShowWhen(won.SceneObject, "is_winner", "True");
        Label place = ScreenKit.Text(d, "Place", "", 56, UiAnchor.Top, new Vector2(0f, -70f), new Vector2(900f, 80f), style: FontStyle.Bold);
        // The place is shown only to a player who did not win. It takes "position" through a
        // PlaceLabel of its own, not the plain text binding used for the time.
        PlaceLabel placing = place.SceneObject.AddComponent<PlaceLabel>();
        placing.m_variableName = "position";
        placing.Label = place;
        HudKit.ShowWhen(place.SceneObject, "is_winner", "False");
        Label final = ScreenKit.Text(d, "Time", "", 40, UiAnchor.Top, new Vector2(0f, -150f), new Vector2(900f, 56f), colour: ScreenKit.Muted);
        HudKit.Bind(final, "time");

        RectTransform meet = UiObjects.Create("Meet Results", d).Stretch();
        // The results panel is up for both finished states, and this value splits its body:
        // "FINISHED" shows the meet's table, "FINISHED_LADDER" the duel further down. A ladder
        // loss thus gives the place heading, the duel and the Continue button.
        HudKit.ShowWhen(meet.SceneObject, "state", "FINISHED");
        Standings(meet.Transform, UiAnchor.Top, new Vector2(0f, -220f), 820f, true);
        Button onward = ScreenKit.ButtonAt(meet.Transform, "Continue", ScreenKit.Say("TEXT_Race_Continue", "CONTINUE  (Enter)"), UiAnchor.Bottom,
            new Vector2(0f, 40f), new Vector2(340f, 90f));
        ScreenKit.FitCaption(onward, 34);
        onward.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ScreenKit.SendsFlowEvent(onward, "ON_BACK");
        // Three buttons on this panel answer to Enter: this one, Next and the ladder's Continue.
        // The state and "is_winner" leave one of them shown at a time, so keep these conditions
        // exclusive when adding another.
        HudKit.ClickOnKey(onward, Key.Enter);

        RectTransform ladder = UiObjects.Create("Ladder Result", d).Stretch();
        HudKit.ShowWhen(ladder.SceneObject, "state", "FINISHED_LADDER");
        // The cards are 380 wide and centred at -220 and 220, so they cover -410 to -30 and 30 to
        // 410, with 60 units between them for the "VS".
        Duel(ladder.Transform, new Vector2(-220f, -220f), "player_name", "player_time");
        Duel(ladder.Transform, new Vector2(220f, -220f), "opponent_name", "opponent_time");
        // At 110 wide the portrait spans 365 to 475 and laps over the right edge of the rival's
        // card at 410, so it is built after that card to lie on top of it.
        Portrait(ladder.Transform, new Vector2(420f, -190f), 110f, "opponent_image");
        // The height of -305 is the middle of the cards: their top at -220 less half of their 170
        // units.
        ScreenKit.Text(ladder.Transform, "Versus", "VS", 44, UiAnchor.Top, new Vector2(0f, -305f), new Vector2(120f, 60f), style: FontStyle.Bold,
            colour: ScreenKit.Muted);
        Label prize = ScreenKit.Text(ladder.Transform, "Prize", "", 40, UiAnchor.Top, new Vector2(0f, -440f), new Vector2(820f, 56f), style: FontStyle.Bold,
            colour: ScreenKit.Reward);
        DD_SetNiceNumberLabel cash = prize.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
        cash.m_variableName = "cash";
        cash.m_prefix = ScreenKit.Say("TEXT_Race_LadderPrize", "Prize for the win") + "  " + CurrencyText.Name("cash") + " ";
        HudKit.ShowWhen(prize.SceneObject, "is_winner", "True");
        Button next = ScreenKit.ButtonAt(ladder.Transform, "Next", ScreenKit.Say("TEXT_Race_Next", "NEXT  (Enter)"), UiAnchor.Bottom, new Vector2(0f, 40f),
            new Vector2(340f, 90f), HudKit.Go);
        ScreenKit.FitCaption(next, 34);
        next.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Winning goes through the layer's logic, while the losing button below only sends
        // "ON_BACK". They share place, size and key, and "is_winner" chooses between them.
        next.OnClick.AddListener(logic.OnLadderWonNext);
        HudKit.ClickOnKey(next, Key.Enter);
        HudKit.ShowWhen(next.SceneObject, "is_winner", "True");
        Button again = ScreenKit.ButtonAt(ladder.Transform, "Continue", ScreenKit.Say("TEXT_Race_Continue", "CONTINUE  (Enter)"), UiAnchor.Bottom,
            new Vector2(0f, 40f), new Vector2(340f, 90f));
        ScreenKit.FitCaption(again, 34);
        again.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ScreenKit.SendsFlowEvent(again, "ON_BACK");
        HudKit.ClickOnKey(again, Key.Enter);
        HudKit.ShowWhen(again.SceneObject, "is_winner", "False");
    }

    /// <summary>
    /// The two strings are variable names, not texts to show: the labels start empty and are bound
    /// to them. The first also names the card's object, which tells the two cards apart in the
    /// tree.
    /// </summary>
    private static void Duel(Transform parent, Vector2 position, string name, string time)
    {
        Image card = ScreenKit.PanelAt(parent, name, UiAnchor.Top, position, new Vector2(380f, 170f), s_row);
        card.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // A 20-letter name shrinks to body size to fit the card.
        Label who = ScreenKit.Text(card.Transform, "Name", "", 34, UiAnchor.Top, new Vector2(0f, -40f), new Vector2(360f, 50f), style: FontStyle.Bold);
        Fit(who, 34);
        HudKit.Bind(who, name);
        HudKit.Bind(ScreenKit.Text(card.Transform, "Time", "", 44, UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(360f, 60f), style: FontStyle.Bold,
            colour: ScreenKit.AccentText), time);
    }

    /// <summary>A one-line text that shrinks from its size down to body size, then ends in an ellipsis.</summary>
    private static void Fit(Label label, int size)
    {
        // Best fit picks a size between 24 and the size passed, so that size must not be below 24.
        // The ellipsis takes over only where 24 is still too large for the box.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 24;
        label.ResizeTextMaxSize = size;
        label.VerticalOverflow = VerticalWrapMode.Ellipsis;
    }

    /// <summary>The result rows: place, name, time and (after the race) the cash; the local player's row in the accent colour.</summary>
    private static void Standings(Transform parent, UiAnchor anchor, Vector2 position, float width, bool withCash)
    {
        // Widths inside a row follow from the width passed. At 440, without cash, the name box
        // covers 20 to 240 and the time 260 to 420.
        var (content, row) = HudLists.Begin(parent, "Standings", anchor, position, width, new Vector2(width, 52f), 6f);
        // RaceResultItem stands for one entry of the list. The tint and the labels on the row read
        // that entry's values, so "is_local_player", "name", "time" and "cash" are fields of a
        // result, not of the layer.
        row.SceneObject.AddComponent<RaceResultItem>();
        DD_SetWidgetColorByState tint = row.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        tint.m_variableName = "is_local_player";
        // The player's row a deep accent, solid: the gold cash stood 4.4:1 on the see-through accent over a bright sky.
        tint.m_states = [new() { m_state = "True", m_color = new Colour(0f, 0.34f, 0.44f, 1f) }, new() { m_state = "False", m_color = new Colour(0.05f, 0.06f, 0.09f, 0.7f) }];
        // A long name shrinks to body size, then ends in an ellipsis before the time.
        Label who = ScreenKit.Text(row.Transform, "Name", "", 28, UiAnchor.Left.WithPivot(new Vector2(0f, 0.5f)), new Vector2(20f, 0f),
            new Vector2(width * 0.5f, 44f), TextAnchor.MiddleLeft, FontStyle.Bold);
        Fit(who, 28);
        HudKit.Bind(who, "name");
        // With cash the time moves left by 230 units to make room: its box ends 250 from the
        // right, and the cash box covers 240 to 20 from the right, which keeps 10 units between
        // them.
        HudKit.Bind(ScreenKit.Text(row.Transform, "Time", "", 28, UiAnchor.Right.WithPivot(new Vector2(1f, 0.5f)), new Vector2(withCash ? -250f : -20f, 0f),
            new Vector2(160f, 44f), TextAnchor.MiddleRight), "time");
        if (withCash)
        {
            // Room for "Cash 10,000" on one line.
            Label cash = ScreenKit.Text(row.Transform, "Cash", "", 28, UiAnchor.Right.WithPivot(new Vector2(1f, 0.5f)), new Vector2(-20f, 0f),
                new Vector2(220f, 44f), TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);
            DD_SetNiceNumberLabel amount = cash.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
            amount.m_variableName = "cash";
            amount.m_prefix = CurrencyText.Name("cash") + " ";
        }
        // The row must be complete here, cash column included, before it is tied to "results".
        HudLists.Finish(content, row, "results", 8);
    }
}
