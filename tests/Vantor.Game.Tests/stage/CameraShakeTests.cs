/*
 * Checks the camera shake in a headless stage: its length, rate and range when switched on by
 * hand, and its start at the boss's strike. Enabling the component starts a shake, and the
 * component disables itself when done.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class CameraShakeTests
{
    [Fact]
    public void ASwitchedOnShakeJoltsTheViewportAtItsRateThenSwitchesItselfOffAndResets()
    {
        using var h = new StageControlHarness(fps: 120);
        var shake = h.Engine.FindObjectOfType<CameraShake>()!;
        var camera = shake.CameraToShake!;
        Assert.False(shake.enabled);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.rect);

        // The second round shows that the shake can be started again after its own reset.
        for (var round = 0; round < 2; round++)
        {
            shake.enabled = true;
            var jolts = new List<Rect>();
            var last = camera.rect;
            var frames = 0;
            // When the shake switches itself off, frames holds the number of steps taken, about 60
            // for half a second at 120 a second; 240 only stops an endless loop.
            while (shake.enabled && frames++ < 240)
            {
                h.host.Step();
                if (!camera.rect.Equals(last)) jolts.Add(last = camera.rect);
            }

            // Half a second at most 45 jolts a second, each within shakeDelta × (shake_level × r − 1).
            Assert.InRange(frames, 59, 61);
            // The last recorded change is the return to the full viewport, so it is left out of
            // the count here and of the range check below.
            Assert.InRange(jolts.Count - 1, 15, 23);
            Assert.All(jolts.SkipLast(1), r =>
            {
                Assert.InRange(r.x, -0.005f, 0.01f);
                Assert.InRange(r.y, -0.005f, 0.01f);
                Assert.Equal((1f, 1f), (r.width, r.height));
            });
            Assert.Equal(new Rect(0, 0, 1, 1), camera.rect);
            Assert.False(shake.StartShake);
        }
    }

    [Fact]
    public void TheBossStrikeShakesTheCamera()
    {
        using var h = new StageControlHarness(before: x =>
        {
            x.Add("Stage", 0, 1);
            x.Add("BossAttack", 3.0, 0);
        });
        var shake = h.Engine.FindObjectOfType<CameraShake>()!;
        var boss = h.Engine.FindObjectOfType<StagePhases>()!.Boss!.GetComponent<Boss>()!;
        Assert.True(h.host.RunUntil(() => shake.enabled, 8));
        // The time is read in the frame where the shake was first seen enabled, so it must lie
        // within 0.04 s of the strike.
        Assert.InRange(h.Engine.Time.time - boss.AttackTime, -0.001f, 0.04f);
    }
}
