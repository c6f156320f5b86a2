using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Developer scene 196, "Dev_Keyhole": the chapter with the first exit door's keyhole open, the
/// big ring turned to the middle of its window (right, glowing, its notch under the mark) and the
/// small one left 50 degrees off, for checking in the window that mark, notch and glow agree.
/// </summary>
public static class KeyholePreview
{
    public const int Index = 196;
    public const string Name = "Dev_Keyhole";

    public static void Register(GameWorld world) => world.Scenes.Register(Index, Name, _ =>
    {
        var root = OperacijaScene.Build(world);
        root.AddComponent<KeyholeStager>();
    });

    private sealed class KeyholeStager : Behaviour
    {
        private bool started, staged;

        protected override void Update()
        {
            // Past the start screen (no tutorial card), then the keyhole a second later.
            if (!started && World.Objects.FindFirst<WalkingDetection>() is { skipButton.Interactable: true } wd)
            {
                started = true;
                wd.skipTutorial = true;
                wd.StartChapter();
                World.Scheduler.After(4f, realTime: true, Stage);
            }
        }

        private void Stage()
        {
            if (staged) return;
            staged = true;
            var wing = World.Objects.FindAll<ExitDoor>().FirstOrDefault(d => d.doors_exit && d.RotateWithDragVeciRef is not null);
            if (wing is null) return;
            var door = wing.KeyholeHolder;
            door.UkljuciVrataOperacija();
            if (!door.OnInteract()) return;
            door.RotateWithDragVeciRef!.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
            door.RotateWithDragManjiRef!.Transform.LocalEulerAngles = new Vector3(0, 0, 140f);
        }
    }
}
