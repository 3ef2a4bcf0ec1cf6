/*
 * Checks that cloning a UI object gives a copy that works by itself. Each test builds and steps an
 * original, clones it under the scene root, steps again so the copy is laid out, and then compares
 * the two. References inside the cloned tree must point at the copy's own parts, while meshes,
 * text layouts and listeners must not be shared.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class CloneTests
{
    [Fact]
    public void ClonesGetTheirOwnMeshesListenersAndLayoutState()
    {
        using var ui = new UiScene();
        var panel = ui.Add<Image>("Panel");
        panel.RectTransform.SizeDelta = new Vector2(200, 50);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var button = ui.Add<Button>("Button", panel.Transform);
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        int originalClicks = 0;
        button.OnClick.AddListener(() => originalClicks++);
        ui.Host.Step();
        Assert.Equal(4, image.Mesh.VertexCount);

        var copy = SceneObject.Clone(panel.SceneObject, ui.Root.Transform);
        ui.Host.Step();
        var copyButton = copy.Transform.GetChild(0).SceneObject.GetComponent<Button>()!;
        var copyImage = copyButton.SceneObject.GetComponent<Image>()!;
        // TargetGraphic pointed inside the cloned tree, so it has to be redirected to the copy's
        // image. Otherwise hovering over the copy would tint the original.
        Assert.Same(copyImage, copyButton.TargetGraphic);
        Assert.Equal(4, copyImage.Mesh.VertexCount);
        Assert.NotSame(image.Mesh, copyImage.Mesh);
        Assert.Equal(0, copyButton.OnClick.ListenerCount);
        // The copy has no listeners, so invoking its event must leave the original's counter at 0.
        copyButton.OnClick.Invoke();
        Assert.Equal(0, originalClicks);
        Assert.Equal(new Vector2(200, 50), copy.GetComponent<RectTransform>()!.Rect.Size);
        // The panel's layout group gives its single child the full width of 200, which shows that
        // layout ran for the copy too.
        Assert.Equal(200, copyButton.SceneObject.GetComponent<RectTransform>()!.Rect.Width, 3);
        Assert.Contains(UiDrawList.Build(), c => c.Source == copyImage);
    }

    [Fact]
    public void A_cloned_label_lays_out_and_draws_its_own_text_apart_from_the_original()
    {
        using var ui = new UiScene();
        var label = ui.Add<Label>("Label");
        label.Font = UiTestFonts.DejaVu;
        label.FontSize = 20;
        label.RectTransform.SizeDelta = new Vector2(300, 40);
        label.Text = "Race 1";
        ui.Host.Step();
        Assert.Equal(6, label.Layout.VisibleCharacterCount);

        var copy = SceneObject.Clone(label.SceneObject, ui.Root.Transform).GetComponent<Label>()!;
        copy.Text = "Race 5 of the ladder";
        ui.Host.Step();
        Assert.NotSame(label.Layout, copy.Layout);
        // The original draws its own six letters still, not the copy's text.
        label.SetAllDirty();
        ui.Host.Step();
        Assert.Equal(6, label.Layout.VisibleCharacterCount);
        // Spaces count as visible here: "Race 1" gives 6 and "Race 5 of the ladder" gives 20.
        Assert.Equal(20, copy.Layout.VisibleCharacterCount);
    }
}
