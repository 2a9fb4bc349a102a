using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Hub;
using Vantor.Game.Tests.Hub;

namespace Vantor.Game.Tests.Archive;

/// <summary>The archive board on a phone: two fingers zoom it within its limits, one finger moves it.</summary>
public class PinchTests
{
    [Fact]
    public void APinchZoomsTheBoardUpToItsLimitsAndOneFingerMovesIt()
    {
        using var host = new HeadlessHost(60, platform: RuntimePlatform.Android);
        var e = host.Engine;
        e.PlayerPrefs.SetInt(PlayerStore.MenuNum, 1);
        e.Resources.Register(ArchiveCatalogue.ResourcePath, ArchiveCatalogue.FromFile(HubRun.Fixture)!);
        GameScenes.Register(e);
        host.LoadScene(MembersScene.Name);
        host.Step(3);
        var board = e.FindObjectOfType<ArchiveBoard>()!;
        var content = board.DossierContent!;
        float Scale() => content.transform.localScale.X;

        // Fingers 100 px apart moving to 140: +0.4, held at the top limit.
        var t = host.Now;
        host.Input.TouchDown(t, 0, new Vector2(500, 300)).TouchDown(t, 1, new Vector2(600, 300));
        host.Step(2);
        host.Input.TouchDown(host.Now, 1, new Vector2(640, 300));
        host.Step();
        Assert.Equal(ArchiveBoard.MaxScale, Scale());
        Assert.False(board.ScrollRect!.enabled);
        // Pinching in far: the bottom limit.
        host.Input.TouchDown(host.Now, 1, new Vector2(505, 300));
        host.Step();
        Assert.Equal(ArchiveBoard.MinScale, Scale());
        host.Input.TouchUp(host.Now, 1);
        host.Step(2);
        Assert.True(board.ScrollRect.enabled);

        // One finger drags the board by the movement times the frame time times 0.03.
        var before = content.anchoredPosition;
        host.Input.TouchDown(host.Now, 0, new Vector2(560, 300));
        host.Step();
        Assert.Equal(60 * 0.03f / 60, content.anchoredPosition.X - before.X, 3);
    }
}
