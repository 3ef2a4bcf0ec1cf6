/*
 * Runs the car editor on a customisable car whose material swap is done: placing, ordering,
 * cloning and deleting decals, and painting, reverting and resetting. The nested fixture builds
 * scene, car and editor and opens the edit, so each test starts inside a running one. Changes go
 * in through the editor and are read back from its decal state, from the edit material's shader
 * properties and from the car's customisation string, which have to agree. Ending the edit returns
 * the car to its own paint material.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class CarEditorTests
{
    private sealed class Edit : IDisposable
    {
        public readonly AppearanceScene Scene = new();
        public readonly CustomisableCar Car;
        public readonly CarEditor Editor;

        public Edit(string? customisation = null)
        {
            // Car() steps the host until the materials are swapped. The customisation has to
            // follow it and precede BeginEdit, because the edit takes its first paint, decals and
            // revert colour from the car.
            Car = Scene.Car();
            if (customisation != null)
            {
                Car.SetCustomisations(customisation);
            }
            Editor = new SceneObject("Editor").AddComponent<CarEditor>();
            Editor.BeginEdit(Car, Scene.Vehicles.GetDefinition("hatch_d"));
        }

        public Material Mat => Editor.EditMaterial!;

        public string[] Ids => Editor.GetDecals().Select(d => d.m_texId!).ToArray();

        /// <summary>
        /// One whole placement. The view comes first because it sets the default position and mask,
        /// then the picture is chosen, BakeDecal commits it and EndEditDecal closes it; the
        /// committed decal ends up last in the list.
        /// </summary>
        public void Add(string id, CarCustomisationCamera.eAngle view = CarCustomisationCamera.eAngle.Left)
        {
            Editor.OnSetupDecalView(view);
            Editor.SetDecal(id);
            Editor.BakeDecal();
            Editor.EndEditDecal();
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Stored angles lie from 0 up to, but not including, a full turn: -pi/2 gains one turn, 5 pi
    /// loses two to give pi, and exactly one turn becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-MathF.PI / 2f, 3f * MathF.PI / 2f)]
    [InlineData(MathF.Tau, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(5f * MathF.PI, MathF.PI)]
    [InlineData(-MathF.Tau - 1f, MathF.Tau - 1f)]
    public void RotationWrapsIntoOneTurn(float set, float stored)
    {
        using var edit = new Edit();
        edit.Editor.SetDecalRot(set);
        Assert.Equal(stored, edit.Editor.PlacedDecal.m_rot, 4);
        Assert.Equal(stored, edit.Mat.GetFloat("_NewDecalRot"), 4);
    }

    [Fact]
    public void ScalingSubtractsTheDeltaAndClampsAndMirroringTwiceGivesTheSameVector()
    {
        using var edit = new Edit();
        edit.Editor.SetDecalScale(3f);
        // The delta is subtracted, so a positive one shrinks: 3 - 0.5 = 2.5. Then 2.5 - 10 stops
        // at 0, and 0 + 20 stops at 8, the two ends of the range.
        edit.Editor.ScaleDecal(0.5f);
        Assert.Equal(2.5f, edit.Editor.PlacedDecal.m_scale);
        edit.Editor.ScaleDecal(10f);
        Assert.Equal(0f, edit.Editor.PlacedDecal.m_scale);
        edit.Editor.ScaleDecal(-20f);
        Assert.Equal(8f, edit.Editor.PlacedDecal.m_scale);
        edit.Editor.SetDecalScale(2f);
        Vector4 first = edit.Mat.GetVector("_NewDecalScale");
        Assert.Equal(new Vector4(4f, 4f, 0f, 0f), first);
        edit.Editor.ToggleDecalMirrored();
        // Mirroring flips the sign of X only, which is why a second toggle restores the vector
        // exactly.
        Assert.Equal(new Vector4(-4f, 4f, 0f, 0f), edit.Mat.GetVector("_NewDecalScale"));
        edit.Editor.ToggleDecalMirrored();
        Assert.Equal(first, edit.Mat.GetVector("_NewDecalScale"));
    }

    [Fact]
    public void EveryChangeRewritesTheStringAndAClearedPictureLeavesNoDecal()
    {
        using var edit = new Edit();
        edit.Editor.SetPaintColor(new Colour(0f, 0f, 1f, 1f));
        Assert.Equal("{\"col\":[0,0,1,1],\"decals\":[]}", edit.Car.CustomisationData);
        edit.Editor.SetDecal("star");
        Assert.Contains("\"tex\":\"star\"", edit.Car.CustomisationData);
        // Clearing the picture takes the unfinished decal out of the string but keeps the blue
        // paint.
        edit.Editor.SetDecal("");
        Assert.Equal("{\"col\":[0,0,1,1],\"decals\":[]}", edit.Car.CustomisationData);
        // An id that is missing from the decal table adds nothing.
        edit.Editor.SetDecal("no_such_decal");
        Assert.Empty(edit.Editor.GetDecals());
    }

    [Fact]
    public void ADefaultPlacementComesFromTheCarForTheView()
    {
        using var edit = new Edit();
        edit.Editor.OnSetupDecalView(CarCustomisationCamera.eAngle.Right);
        Assert.Equal(4, edit.Editor.PlacedDecal.m_maskId);
        Assert.Equal(new Vector2(0f, 0.19f), edit.Editor.PlacedDecal.m_pos);
        Assert.Equal(MathF.PI, edit.Editor.PlacedDecal.m_rot, 4);
        // Mask 4 is bit 2, and it reaches the shader as a 1 in the third component.
        Assert.Equal(new Colour(0f, 0f, 1f, 1f), edit.Mat.GetColour("_NewDecalMaskScale"));
    }

    [Fact]
    public void EditingThenCancellingKeepsTheOrderAndCommittingMovesItLast()
    {
        using var edit = new Edit();
        edit.Add("star");
        edit.Add("circle");
        edit.Add("heart");
        edit.Editor.EditDecal(0);
        // Opening a decal lifts it out of its place and lists it last while it is edited.
        // Cancelling puts it back at index 0; committing leaves it at the end.
        Assert.Equal(["circle", "heart", "star"], edit.Ids);
        edit.Editor.CancelEditDecal();
        Assert.Equal(["star", "circle", "heart"], edit.Ids);
        edit.Editor.EditDecal(0);
        edit.Editor.BakeDecal();
        edit.Editor.EndEditDecal();
        Assert.Equal(["circle", "heart", "star"], edit.Ids);
    }

    [Fact]
    public void DeletingOrCloningAfterACommitDoesNotAddTheCommittedDecalAgain()
    {
        using var edit = new Edit();
        edit.Add("star");
        edit.Add("circle");
        // "circle" was committed and closed just before, so a leftover edit would show up here as
        // a second "circle".
        edit.Editor.DeleteDecal(0);
        Assert.Equal(["circle"], edit.Ids);
        edit.Editor.CloneSideDecals(CarCustomisationCamera.eAngle.Left);
        // No decal is open after the clone, so this bake must leave the count at two.
        edit.Editor.BakeDecal();
        Assert.Equal(["circle", "circle"], edit.Ids);
        Assert.Equal(4, edit.Editor.GetDecals()[1].m_maskId);
    }

    [Fact]
    public void CloningTheLeftSideMirrorsItsDecalsOntoTheRight()
    {
        using var edit = new Edit();
        // This is the editor's live list: decals added to it count as placed, and the same
        // reference shows the clone's result.
        var decals = edit.Editor.GetDecals();
        decals.Add(new DecalManager.Decal { m_texId = "star", m_pos = new Vector2(0.1f, 0.2f), m_maskId = 1 });
        decals.Add(new DecalManager.Decal { m_texId = "heart", m_maskId = 4 });
        decals.Add(new DecalManager.Decal { m_texId = "circle", m_maskId = 15, m_rot = 1f });
        edit.Editor.CloneSideDecals(CarCustomisationCamera.eAngle.Left);
        // "heart" was on the right only (mask 4) and is replaced. "star" and "circle" include the
        // left bit, so both stay and gain a copy.
        Assert.Equal(["star", "circle", "star", "circle"], edit.Ids);
        DecalManager.Decal copy = decals[2];
        // A copy has its Y negated, half a turn added to its rotation and its mirroring switched
        // on.
        Assert.Equal(new Vector2(0.1f, -0.2f), copy.m_pos);
        Assert.Equal(MathF.PI, copy.m_rot, 4);
        Assert.Equal(4, copy.m_maskId);
        Assert.True(copy.m_mirrored);
        // Mask 15 includes the left bit, 1; the copy goes on without it, 15 - 1 = 14.
        Assert.Equal(14, decals[3].m_maskId);
        Assert.Equal(1f + MathF.PI, decals[3].m_rot, 4);
    }

    /// <summary>
    /// The car starts red and is edited to green, so white can only be the default paint; a preset
    /// with its own "col" wins over that default.
    /// </summary>
    [Theory]
    [InlineData("{\"decals\":[{\"tex\":\"star\"}]}", 1f, 1f, 1f, 1)]
    [InlineData("{}", 1f, 1f, 1f, 0)]
    [InlineData("{\"col\":[0,0,1,1]}", 0f, 0f, 1f, 0)]
    public void ResetWithAStringWithoutPaintGivesTheCarsDefaultPaintNotTheEditedOne(string preset, float r, float g, float b, int decals)
    {
        using var edit = new Edit("{\"col\":[1,0,0,1],\"decals\":[]}");
        edit.Editor.SetPaintColor(new Colour(0f, 1f, 0f, 1f));
        edit.Editor.ResetCar(preset);
        Assert.Equal(new Colour(r, g, b, 1f), edit.Editor.PaintColor);
        Assert.Equal(new Colour(r, g, b, 1f), edit.Mat.Colour);
        Assert.Equal(decals, edit.Ids.Length);
        // The revert target follows the reset.
        edit.Editor.SetPaintColor(new Colour(0f, 1f, 0f, 1f));
        edit.Editor.RevertPaintColor();
        Assert.Equal(new Colour(r, g, b, 1f), edit.Editor.PaintColor);
    }

    [Fact]
    public void ResetWithNoneAndEndingGivesWhitePaintAndNoDecals()
    {
        using var edit = new Edit("{\"col\":[1,0,0,1],\"decals\":[{\"tex\":\"star\"}]}");
        Assert.True(edit.Car.HasDecalTexture);
        edit.Editor.ResetCar(null);
        edit.Editor.EndEdit();
        CustomisableCar.EditablePaint paint = Assert.Single(edit.Car.m_carPaintMats);
        Assert.Equal(Colour.White, paint.m_mat.Colour);
        // The texture existed before the reset, so null here shows that ending the edit took it
        // off the paint.
        Assert.Null(paint.m_mat.GetTexture("_Decals"));
        Assert.Same(paint.m_mat, paint.m_meshRenderer.SharedMaterial);
        Assert.Equal("{\"col\":[1,1,1,1],\"decals\":[]}", edit.Car.CustomisationData);
    }

    [Fact]
    public void AnEditShowsTheEditMaterialAndEndingPutsThePaintBack()
    {
        using var edit = new Edit("{\"col\":[0,1,0,1],\"decals\":[{\"tex\":\"nope\"},{\"tex\":\"star\",\"col\":[1,1,0,1]}]}");
        CustomisableCar.EditablePaint paint = Assert.Single(edit.Car.m_carPaintMats);
        Assert.Same(edit.Mat, paint.m_meshRenderer.SharedMaterial);
        // "nope" is not in the decal table and is dropped when the edit opens.
        Assert.Equal(["star"], edit.Ids);
        Assert.Equal(new Colour(0f, 1f, 0f, 1f), edit.Mat.Colour);
        edit.Editor.SetPaintColor(new Colour(1f, 0f, 0f, 1f));
        // Goes back to the green the car had at BeginEdit.
        edit.Editor.RevertPaintColor();
        Assert.Equal(new Colour(0f, 1f, 0f, 1f), edit.Editor.PaintColor);
        edit.Editor.EndEdit();
        Assert.Same(paint.m_mat, paint.m_meshRenderer.SharedMaterial);
        Assert.Null(edit.Editor.Car);
    }
}
