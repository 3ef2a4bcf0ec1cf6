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
        Assert.Same(copyImage, copyButton.TargetGraphic);
        Assert.Equal(4, copyImage.Mesh.VertexCount);
        Assert.NotSame(image.Mesh, copyImage.Mesh);
        Assert.Equal(0, copyButton.OnClick.ListenerCount);
        copyButton.OnClick.Invoke();
        Assert.Equal(0, originalClicks);
        Assert.Equal(new Vector2(200, 50), copy.GetComponent<RectTransform>()!.Rect.Size);
        Assert.Equal(200, copyButton.SceneObject.GetComponent<RectTransform>()!.Rect.Width, 3);
        Assert.Contains(UiDrawList.Build(), c => c.Source == copyImage);
    }

    [Fact]
    public void ClonedLabelsEachLayOutTheirOwnText()
    {
        using var ui = new UiScene();
        var row = ui.Add<Label>("Row");
        row.Font = UiTestFonts.DejaVu;
        row.RectTransform.SizeDelta = new Vector2(300, 40);
        row.Text = "Race 1";
        ui.Host.Step();
        Assert.Equal(6, row.Layout.Glyphs.Count);

        var copies = Enumerable.Range(2, 3).Select(_ => SceneObject.Clone(row.SceneObject, ui.Root.Transform).GetComponent<Label>()!).ToList();
        for (int i = 0; i < copies.Count; i++) copies[i].Text = "Race " + (i + 2) + new string('!', i);
        ui.Host.Step();
        Assert.Equal("Race 1", Drawn(row));
        Assert.Equal(["Race 2", "Race 3!", "Race 4!!"], copies.Select(Drawn));
    }

    private static string Drawn(Label label) => string.Concat(label.Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
}
