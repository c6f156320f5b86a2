using System.Numerics;
using WardZero.Game.Documents;

namespace WardZero.Game.Tests.Documents;

public class InspectTests
{
    [Fact]
    public void An_inspected_document_pans_tilts_and_zooms_only_within_its_limits_and_the_hint_goes_for_good_once_it_is_touched()
    {
        using var host = ViewerTests.Menu();
        host.Do(() => PaperEvents.PaperCollected(3));
        GameStart.OpenDocumentsBoard(host);
        host.ClickElement("Paper3/Read");
        host.Step(3);
        var docs = host.Do(() => host.World.Objects.FindFirst<OpenDocuments>()!);
        var ins = docs.inspector!;
        var sheet = ins.sheet!;
        var reading = sheet.AnchoredPosition;

        host.ClickElement("InspectDocument");
        host.StepSeconds(ins.moveDuration + 0.1);
        Assert.True(ins.inspectMode);
        Assert.False(GameStart.Shown(host, "Pages"));
        Assert.True(GameStart.Shown(host, "BackToDocument"));
        Assert.Equal(ins.inspectPosition, sheet.AnchoredPosition);
        Assert.False(ins.HintVisible);
        host.StepSeconds(ins.hintDelay);
        Assert.True(ins.HintVisible); // two idle seconds: how to handle it

        // Dragged far to the right and up: it stops at its limits, leaning the way it is pulled.
        var centre = host.World.UI.ScreenSize / 2;
        host.Input.HoldMouseButton();
        host.Input.MoveMouse(centre);
        host.Step(2);
        host.Input.MoveMouse(centre + new Vector2(1500, -1500));
        host.Step(2);
        Assert.Equal(ins.inspectPosition + new Vector2(ins.panLimitX.Y, ins.panLimitY.Y), sheet.AnchoredPosition);
        Assert.InRange(ins.inspectTiltY, 0.5f, ins.maxInspectTiltY);
        host.Input.ReleaseMouseButton();
        host.StepSeconds(1);
        Assert.True(MathF.Abs(ins.inspectTiltY) < 0.05f, $"tilt {ins.inspectTiltY} after letting go");

        // The wheel zooms between 1x and 1.9x of its inspect size.
        for (int i = 0; i < 15; i++) { host.Input.Scroll(1); host.Step(); }
        Assert.Equal(ins.inspectMaxZoom, ins.currentZoom, 4);
        Assert.Equal(ins.startsize * ins.inspectMaxZoom, sheet.Transform.LocalScale.X, 4);
        for (int i = 0; i < 15; i++) { host.Input.Scroll(-1); host.Step(); }
        Assert.Equal(1f, ins.currentZoom, 4);

        // Touched once, the hint stays away, also the next time a document is inspected.
        host.StepSeconds(0.3);
        Assert.False(ins.HintVisible);
        host.StepSeconds(ins.hintDelay + 1);
        Assert.False(ins.HintVisible);
        host.ClickElement("BackToDocument");
        host.StepSeconds(ins.moveDuration + 0.1);
        Assert.False(ins.inspectMode);
        Assert.Equal(reading, sheet.AnchoredPosition);
        Assert.Equal(1f, sheet.Transform.LocalScale.X, 4);
        Assert.True(GameStart.Shown(host, "Pages"));
        host.ClickElement("InspectDocument");
        host.StepSeconds(ins.moveDuration + ins.hintDelay + 0.5);
        Assert.False(ins.HintVisible);

        // Leaving the document puts the sheet back at once.
        host.Do(docs.CloseDocument);
        Assert.Equal(reading, sheet.AnchoredPosition);
        Assert.False(ins.inspectMode);
    }
}
