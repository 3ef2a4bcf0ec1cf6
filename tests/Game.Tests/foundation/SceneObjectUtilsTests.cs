/*
 * Checks the static helpers that search and change trees of scene objects: children, layers, tags,
 * components, messages, materials, bounds, cameras, animations, particles and UI rectangles. Each
 * test opens a HeadlessHost, builds a small tree with the Child helper, calls the helpers and
 * inspects the objects. Many trees hold a decoy, such as an inactive object, a root with the
 * searched name or a second match, and the decoy shows which objects a helper skips or prefers.
 * Marker, Renderer and Animator supply components with known contents.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SceneObjectUtilsTests
{
    /// <summary>
    /// Serves as a component to search for and as a receiver of messages. The handlers are private
    /// and nothing here calls them directly, so they are reached by name; renaming one breaks the
    /// message test without a compile error.
    /// </summary>
    public class Marker : Component
    {
        public readonly List<string> m_heard = [];

        private void OnPing(object? value) => m_heard.Add("ping " + value);

        private void OnWave() => m_heard.Add("wave");
    }

    /// <summary>
    /// Returns the new child and not the parent, so calls can be nested: Child(Child(root, "A"),
    /// "A1") builds Root/A/A1 and gives A1.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void FindChildTransform_trims_never_returns_the_parent_and_skips_inactive_matches()
    {
        using var host = new HeadlessHost();
        // The root bears the searched name as well, so a search that tested its starting point
        // would return it at once.
        var root = new SceneObject("Wheel");
        SceneObject hidden = Child(root, "Wheel");
        hidden.SetActive(false);
        SceneObject shown = Child(Child(root, "Axle"), " Wheel ");

        // Spaces are trimmed on both sides of the comparison: the search text has them in front,
        // the object's name at both ends.
        Assert.Same(shown.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "  Wheel", false));
        Assert.Same(hidden.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "Wheel", true));
        // This variant takes no flag and finds the inactive child too.
        Assert.Same(hidden, SceneObjectUtils.FindChildObject(root.Transform, "Wheel"));
        Assert.Null(SceneObjectUtils.FindChildTransform(root.Transform, "Nothing", true));
    }

    [Fact]
    public void Depth_first_reaches_a_deep_match_in_an_earlier_branch_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject deep = Child(Child(Child(root, "A"), "A1"), "Target");
        // This match is a direct child of the root, but it comes after branch A. A breadth-first
        // search would return it in place of the deeper one.
        Child(root, "Target");
        Assert.Same(deep.Transform, SceneObjectUtils.FindChildTransform(root.Transform, "Target", false));
        Assert.Same(deep.Transform, SceneObjectUtils.FindChildTransformContainingString(root.Transform, "arg"));
    }

    [Fact]
    public void GetNumberedChildren_stops_at_the_first_missing_number()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject slots = Child(root, "Slots");
        foreach (string n in new[] { "0", "1", "3" }) Child(slots, n).AddComponent<Marker>();
        // The numbers sit under Slots, not directly under the root, so they are found further
        // down. Counting runs 0, 1 and ends at the missing 2, which leaves out 3.
        Assert.Equal(2, SceneObjectUtils.GetNumberedChildren<Marker>(root.Transform).Count);
        // Slot 0 has a Marker itself but no numbered children, so the starting object isn't
        // counted.
        Assert.Empty(SceneObjectUtils.GetNumberedChildren<Marker>(slots.Transform.GetChild(0)));
    }

    [Fact]
    public void Layer_changes_across_a_subtree()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "A");
        SceneObject b = Child(a, "B");
        b.Layer = 5;
        // Only objects still on the default layer move to 8. B was set to 5 and keeps it, though
        // its parent changes.
        SceneObjectUtils.SetDefaultLayersRecursive(root.Transform, 8);
        Assert.Equal([8, 8, 5], new[] { root.Layer, a.Layer, b.Layer });
        // Replaces one layer by another, so B on 5 is passed over again; SetLayersRecursive below
        // overwrites whatever it finds.
        SceneObjectUtils.ReplaceLayersRecursive(root.Transform, 8, 9);
        Assert.Equal([9, 9, 5], new[] { root.Layer, a.Layer, b.Layer });
        Assert.Same(b, SceneObjectUtils.FindObjectOnLayer(root, 5));
        SceneObjectUtils.SetLayersRecursive(root.Transform, 2);
        Assert.Equal([2, 2, 2], new[] { root.Layer, a.Layer, b.Layer });
    }

    [Fact]
    public void Tags_paths_ancestry_and_active_children()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root") { Tag = "Car" };
        SceneObject a = Child(root, "A");
        SceneObject b = Child(a, "B");
        b.Tag = "Car";
        SceneObject off = Child(root, "Off");
        off.Tag = "Car";
        off.SetActive(false);
        // The root is included in its own result, and matches come in depth-first order.
        Assert.Equal([root, b], SceneObjectUtils.FindObjectsWithTag(root, "Car", false));
        Assert.Equal([root, b, off], SceneObjectUtils.FindObjectsWithTag(root, "Car", true));
        Assert.Equal("Root/A/B", SceneObjectUtils.GetScenePath(b.Transform));
        Assert.True(SceneObjectUtils.IsChildOf(b.Transform, root.Transform));
        // A transform counts as a child of itself, which callers must allow for when they mean
        // strict descendants.
        Assert.True(SceneObjectUtils.IsChildOf(b.Transform, b.Transform));
        Assert.False(SceneObjectUtils.IsChildOf(root.Transform, b.Transform));

        SceneObject under = Child(off, "Under");
        Assert.Equal(1, SceneObjectUtils.GetNumActiveChildren(root.Transform, false));
        // Under is active by its own flag, but its parent is off. The count is therefore 0 with
        // false and 1 with true.
        Assert.Equal(0, SceneObjectUtils.GetNumActiveChildren(off.Transform, false));
        Assert.Equal(1, SceneObjectUtils.GetNumActiveChildren(off.Transform, true));
        Assert.True(under.ActiveSelf);
    }

    [Fact]
    public void Component_searches_up_and_down()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        Marker top = root.AddComponent<Marker>();
        SceneObject a = Child(root, "A");
        SceneObject hidden = Child(a, "Hidden");
        Marker inner = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // The search upwards begins at the object itself, so Hidden yields its own Marker although
        // it is inactive; A has none and climbs to the root.
        Assert.Same(inner, SceneObjectUtils.GetParentComponent<Marker>(hidden));
        Assert.Same(top, SceneObjectUtils.GetParentComponent<Marker>(a));
        Assert.Same(top, SceneObjectUtils.FindComponentInParents(a.Transform, typeof(Marker)));
        Assert.Null(SceneObjectUtils.GetComponentInChildren<Marker>(a, false));
        Assert.Same(inner, SceneObjectUtils.GetComponentInChildren<Marker>(a, true));
        Assert.Same(inner, SceneObjectUtils.GetComponentInChildrenInactive<Marker>(a.Transform));
        // A has no Marker, so the named child is only where the search starts; it goes on
        // downwards and includes inactive objects.
        Assert.Same(inner, SceneObjectUtils.GetChildComponent<Marker>(root.Transform, "A"));
        Assert.Null(SceneObjectUtils.GetChildComponent<Marker>(root.Transform, "Missing"));
    }

    [Fact]
    public void Move_and_replace_swaps_same_named_children_keeping_local_poses()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        SceneObject body = Child(car, "Body");
        SceneObject oldSpoiler = Child(body, "Spoiler");
        Child(body, "Mirror");
        var kit = new SceneObject("Kit");
        SceneObject parts = Child(kit, "Parts");
        SceneObject newSpoiler = Child(parts, "Spoiler");
        newSpoiler.Transform.LocalPosition = new Vector3(0, 1, -2);
        // Moves the source far from the car, so that keeping the world pose would give the spoiler
        // a different local position from the one expected.
        parts.Transform.Position = new Vector3(50, 0, 0);

        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform, "Parts");
        Assert.False(oldSpoiler.IsAlive());
        Assert.Same(body.Transform, newSpoiler.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, -2), newSpoiler.Transform.LocalPosition);
        // The two are Mirror, which has no counterpart in the kit and stays, and the new Spoiler.
        Assert.Equal(2, body.Transform.ChildCount);
    }

    [Fact]
    public void Move_and_replace_reports_a_missing_destination()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var car = new SceneObject("Car");
        var kit = new SceneObject("Kit");
        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform);
        // Body and Parts are both missing here, yet only Parts is reported: the source is looked
        // up first and the call ends at the first failure.
        SceneObjectUtils.MoveAndReplaceChildObjects(car.Transform, "Body", kit.Transform, "Parts");
        Assert.Equal(["can't find 'Body' under Car", "can't find 'Parts' under Kit"], tracker.AssertMessages);
    }

    [Fact]
    public void Parenting_at_identity_and_new_children_at_the_origin()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 5, 5);
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        // Position and scale are both reset relative to the parent; the earlier world position of
        // (1, 2, 3) is given up.
        SceneObjectUtils.ParentUnderAtIdentity(parent.Transform, o);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        SceneObject made = SceneObjectUtils.CreateChildAtOrgin(parent.Transform, "Made");
        // The new child sits at the parent's origin, which is (5, 5, 5) in world space, and not at
        // the world's.
        Assert.Equal(new Vector3(5, 5, 5), made.Transform.Position);
        Assert.Equal("Made", made.Name);
    }

    [Fact]
    public void Messages_to_children_with_and_without_recursion()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        Marker self = root.AddComponent<Marker>();
        SceneObject a = Child(root, "A");
        Marker ma = a.AddComponent<Marker>();
        Marker deep = Child(a, "Deep").AddComponent<Marker>();

        // Without recursion only direct children hear the message: A gets "ping 7" and Deep
        // doesn't. The root's own Marker stays empty throughout.
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnPing", 7, false);
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnWave", true);
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnPing", 8, true);
        // A message that nobody handles must pass without an exception.
        SceneObjectUtils.SendMessageToChildren(root.Transform, "OnNobodyHasThis", false);

        Assert.Empty(self.m_heard);
        Assert.Equal(["ping 7", "wave", "ping 8"], ma.m_heard);
        Assert.Equal(["wave", "ping 8"], deep.m_heard);
    }

    [Fact]
    public void Activation_helpers_and_sorting_by_name()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        // The variables and the names are crossed on purpose: a holds "b" and b holds "a", so
        // sorting by name must turn the list round.
        SceneObject a = Child(root, "b");
        SceneObject b = Child(root, "a");
        SceneObjectUtils.ActivateChildren(root.Transform, false);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        // Unlike ActivateChildren, this also switches off the object it starts from.
        SceneObjectUtils.EnableRecursive(root.Transform, false);
        Assert.False(root.ActiveSelf);
        var list = new List<SceneObject> { a, b };
        list.Sort(SceneObjectUtils.SortByName);
        Assert.Equal([b, a], list);
        SceneObjectUtils.KeepAcrossSceneLoadsRecursive(root.Transform);
        Assert.True(root.SurvivesSceneLoads);
    }

    /// <summary>
    /// Gives every renderer a material of its own, so a change made through one can't show up on
    /// another.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject o, Colour colour)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = colour };
        return r;
    }

    [Fact]
    public void Shader_and_alpha_changes_skip_the_root_and_toggling_rendering_does_not()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Car");
        MeshRenderer body = Renderer(root, new Colour(1f, 0f, 0f, 1f));
        SceneObject glassObject = Child(Child(root, "Cabin"), "Glass");
        MeshRenderer glass = Renderer(glassObject, new Colour(0.2f, 0.4f, 0.6f, 1f));
        // The glass is inactive and two levels down, which shows that material changes reach deep
        // and hidden renderers.
        glassObject.SetActive(false);
        // No material is assigned to this one, so its alpha is expected in the renderer's own
        // Colour.
        MeshRenderer plain = Child(root, "Badge").AddComponent<MeshRenderer>();

        SceneObjectUtils.SwitchShader(root.Transform, BuiltinShaders.Unlit);
        SceneObjectUtils.SetMaterialAlpha(root.Transform, 0.25f);

        Assert.Equal(BuiltinShaders.Lit, body.SharedMaterial!.Shader.Name);
        Assert.Equal(1f, body.SharedMaterial.Colour.A);
        Assert.Equal(BuiltinShaders.Unlit, glass.SharedMaterial!.Shader.Name);
        // Only the alpha moves from 1 to 0.25; red, green and blue stay as they were.
        Assert.Equal(new Colour(0.2f, 0.4f, 0.6f, 0.25f), glass.SharedMaterial.Colour);
        Assert.Equal(0.25f, plain.Colour.A);

        SceneObjectUtils.ToggleRendering(root.Transform, false);
        // The negated "or" demands that all three are off, including the root's renderer, which
        // the material helpers left alone, and the inactive glass.
        Assert.False(body.Enabled || glass.Enabled || plain.Enabled);
        SceneObjectUtils.ToggleRendering(root.Transform, true);
        Assert.True(body.Enabled && glass.Enabled && plain.Enabled);
    }

    [ExpectsLog("no shader named 'Kerbside/NoSuchShader'")]
    [Fact]
    public void Switching_to_an_unknown_shader_logs_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var root = new SceneObject("Car");
        MeshRenderer wheel = Renderer(Child(root, "Wheel"), Colour.White);
        SceneObjectUtils.SwitchShader(root.Transform, "Kerbside/NoSuchShader");
        // The old shader must survive a failed lookup, so the material is never left without one.
        Assert.Equal(BuiltinShaders.Lit, wheel.SharedMaterial!.Shader.Name);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchShader", StringComparison.Ordinal));
    }

    [Fact]
    public void Mesh_bounds_start_empty_at_the_origin_and_grow_over_every_renderer()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Empty");
        root.Transform.Position = new Vector3(50, 50, 50);
        Child(root, "Nothing drawn");
        // With no renderer the result is an empty box at the world origin, not at the root's
        // position of (50, 50, 50).
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), SceneObjectUtils.GetMeshBounds(root, true));

        SceneObject a = Child(root, "A");
        a.AddComponent<MeshRenderer>();
        a.Transform.LocalPosition = new Vector3(2, 0, 0);
        SceneObject b = Child(root, "B");
        b.AddComponent<MeshRenderer>();
        b.Transform.LocalPosition = new Vector3(-2, 0, 0);
        b.SetActive(false);

        // B is inactive and left out, so the box is just A's unit cube around x = 50 + 2 = 52. It
        // doesn't stretch back to the origin, so the empty starting box is not merged in.
        Bounds onlyA = SceneObjectUtils.GetMeshBounds(root, false);
        Assert.Equal(new Vector3(52, 50, 50), onlyA.Center);
        Assert.Equal(Vector3.One, onlyA.Size);
        Bounds both = SceneObjectUtils.GetMeshBounds(root, true);
        Assert.Equal(new Vector3(50, 50, 50), both.Center);
        // A spans x from 51.5 to 52.5 and B from 47.5 to 48.5. Together they reach from 47.5 to
        // 52.5, which is 5 wide around 50.
        Assert.Equal(new Vector3(5, 1, 1), both.Size);
    }

    [Fact]
    public void The_first_renderer_is_the_roots_own_else_the_first_reached_depth_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        SceneObject deep = Child(Child(root, "A"), "A1");
        MeshRenderer deepRenderer = deep.AddComponent<MeshRenderer>();
        Child(root, "B").AddComponent<MeshRenderer>();
        Assert.Same(deepRenderer, SceneObjectUtils.FindFirstChildRenderer(root.Transform));
        // Added last, the root's own renderer still wins, so the order of adding has no effect
        // here.
        MeshRenderer own = root.AddComponent<MeshRenderer>();
        Assert.Same(own, SceneObjectUtils.FindFirstChildRenderer(root.Transform));
        Assert.Null(SceneObjectUtils.FindFirstChildRenderer(new SceneObject("Bare").Transform));
    }

    [Theory]
    [InlineData(3, "World")]
    [InlineData(8, "Ui")]
    [InlineData(40, "Ui")] // layers wrap at 32
    [InlineData(12, null)] // no enabled camera draws it
    public void The_camera_for_a_layer_is_the_first_enabled_one_whose_mask_has_it(int layer, string? expected)
    {
        using var host = new HeadlessHost();
        Camera Make(string name, int mask, float depth)
        {
            var camera = new SceneObject(name).AddComponent<Camera>();
            camera.CullingMask = mask;
            camera.Depth = depth;
            return camera;
        }
        // Layer 3 is in the masks of both Ui and World. Ui is made first but World is expected, so
        // the lower Depth decides and not the order of creation.
        Make("Ui", (1 << 3) | (1 << 8), 1);
        Make("World", 1 << 3, 0);
        Make("Off", 1 << 12, 2).Enabled = false;
        // For layer 40 the expected result is Ui because 40 - 32 = 8, and only its mask has bit 8.
        Assert.Equal(expected, SceneObjectUtils.FindCameraForLayer(layer)?.SceneObject.Name);
    }

    /// <summary>
    /// The curve runs in a straight line from (0, 0) to (length, length), so the animated Y
    /// position equals the clip time and a test can read one from the other. Automatic playing is
    /// off so that time moves only when a test asks for it.
    /// </summary>
    private static ClipAnimator Animator(SceneObject o, string clipName, float length)
    {
        var animator = o.AddComponent<ClipAnimator>();
        animator.PlayOnEnable = false;
        animator.DefaultClip = new MotionClip(clipName).AddCurve("", AnimatedProperty.PositionY, KeyframeCurve.Linear(0f, 0f, length, length));
        return animator;
    }

    [Fact]
    public void Animation_helpers_reach_the_animators_of_the_root_and_its_active_descendants_only()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Door");
        ClipAnimator own = Animator(root, "Open", 2f);
        SceneObject hinge = Child(root, "Hinge");
        ClipAnimator child = Animator(hinge, "Swing", 4f);
        child.States[0].Speed = 2f;
        SceneObject hidden = Child(root, "Hidden");
        // Has the same clip name as Hinge but sits on an inactive object, so every helper below
        // must leave its time at 0.
        ClipAnimator skipped = Animator(hidden, "Swing", 4f);
        hidden.SetActive(false);

        Assert.Same(child.States[0], SceneObjectUtils.FindAnimationStateInChildren(root, "Swing"));
        // Clip names are compared with regard to case.
        Assert.Null(SceneObjectUtils.FindAnimationStateInChildren(root, "swing"));

        SceneObjectUtils.SetAnimationTime(root, 1.5f);
        SceneObjectUtils.ManuallyUpdateAnimations(root, 0.25f);
        // The manual step is scaled by each state's speed: 1.5 + 0.25 × 1 = 1.75 for the root and
        // 1.5 + 0.25 × 2 = 2 for the hinge.
        Assert.Equal([1.75f, 2f, 0f], new[] { own.States[0].Time, child.States[0].Time, skipped.States[0].Time });

        SceneObjectUtils.PlayAnimations(root);
        Assert.True(own.IsPlaying && child.IsPlaying);
        Assert.False(skipped.IsPlaying);
        host.Step();
        // Playing goes on from the time already set instead of starting over: one frame of 1/60
        // second is added to 1.75.
        Assert.Equal(1.75f + 1f / 60f, root.Transform.Position.Y, 4);

        SceneObjectUtils.ResetAnimations(root, false);
        Assert.Equal([0f, 0f], new[] { own.States[0].Time, child.States[0].Time });
    }

    /// <summary>
    /// The rows cover a full stop, a stop of the root alone, and a root without an emitter, where
    /// even the recursive call leaves the child running.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, true)]
    public void Particles_stop_only_when_the_root_has_an_emitter(bool rootEmits, bool recursive, bool rootStillEmitting, bool childStillEmitting)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Exhaust");
        ParticleEmitter? own = rootEmits ? root.AddComponent<ParticleEmitter>() : null;
        ParticleEmitter child = Child(root, "Smoke").AddComponent<ParticleEmitter>();
        own?.Play();
        child.Play();
        SceneObjectUtils.StopAllParticles(root.Transform, recursive);
        // Without an emitter on the root there is nothing to ask, so the fallback of true matches
        // the expected value in the third row.
        Assert.Equal(rootStillEmitting, own?.IsEmitting ?? true);
        Assert.Equal(childStillEmitting, child.IsEmitting);
    }

    [Fact]
    public void A_visibility_relay_is_reused_else_added_beside_the_first_renderer()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var root = new SceneObject("Car");
        SceneObject body = Child(Child(root, "Model"), "Body");
        body.AddComponent<MeshRenderer>();

        RelayVisibilityMessages? added = SceneObjectUtils.AddRelayVisibilityComponent(root);
        Assert.NotNull(added);
        // The relay goes on the object that has the renderer, two levels down, and not on the root
        // that was passed in.
        Assert.Same(body, added.SceneObject);
        Assert.Same(added, SceneObjectUtils.AddRelayVisibilityComponent(root));

        Assert.Null(SceneObjectUtils.AddRelayVisibilityComponent(new SceneObject("Bare")));
        // Only the bare object, which has no renderer, may cause a message; the two calls before
        // it must add none.
        Assert.Single(tracker.AssertMessages);
    }

    [Fact]
    public void Rectangles_convert_to_screen_pixels_and_viewport_fractions()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        Canvas canvas = UiObjects.CreateCanvas("Hud");
        var panel = UiObjects.Create<Image>("Panel", canvas.Transform).RectTransform;
        panel.Place(UiAnchor.BottomLeft.WithPivot(new Vector2(0.5f, 0.5f)), new Vector2(300, 200), new Vector2(200, 100));
        host.Step(); // the canvas takes the screen's size in its frame update

        // The pivot is the centre, at (300, 200). Half the size of 200 by 100 is taken off, which
        // gives the corner (200, 150).
        Assert.Equal(new UiRect(200, 150, 200, 100), SceneObjectUtils.RectTransformToScreenSpace(panel));

        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling by 2 grows the panel around its pivot: 400 by 200 around (300, 200) starts at
        // (100, 100).
        Assert.Equal(new UiRect(100, 100, 400, 200), SceneObjectUtils.RectTransformToScreenSpace(panel));
        // Pixels are divided by the screen size of 1000 by 500: the corner (100, 100) becomes
        // (0.1, 0.2) and the far corner (500, 300) becomes (0.5, 0.6).
        Bounds viewport = SceneObjectUtils.RectTransformToViewportBounds(panel);
        Assert.Equal([0.1f, 0.2f, 0f, 0.5f, 0.6f, 0f], new[] { viewport.Min.X, viewport.Min.Y, viewport.Min.Z, viewport.Max.X, viewport.Max.Y, viewport.Max.Z }, (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    [Fact]
    public void New_materials_are_noticed_only_when_their_number_changes()
    {
        using var host = new HeadlessHost();
        // The store is static, so this also catches a list left behind by an earlier test.
        Assert.Null(SceneObjectUtils.m_loadedMaterials.Value);
        var car = new SceneObject("Car");
        Renderer(car, Colour.White);
        SceneObjectUtils.ForceMaterialsToLoad(car.Transform);
        SceneObjectUtils.PrimeAllActiveMaterials();

        SceneObjectUtils.CheckForNewMaterials(false);
        List<Material>? first = SceneObjectUtils.m_loadedMaterials.Value;
        Assert.Single(first!);

        // A swapped material keeps the count: the stored list stays as it was.
        car.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        SceneObjectUtils.CheckForNewMaterials(true);
        // Checks for the very same list object, so a rebuilt list with equal contents would fail.
        Assert.Same(first, SceneObjectUtils.m_loadedMaterials.Value);

        // A second renderer brings a second material; the count goes from 1 to 2, and this time
        // the store is refreshed.
        Renderer(new SceneObject("Wheel"), Colour.Black);
        SceneObjectUtils.CheckForNewMaterials(false);
        Assert.Equal(2, SceneObjectUtils.m_loadedMaterials.Value!.Count);
    }
}
