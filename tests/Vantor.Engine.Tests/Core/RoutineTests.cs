/*
 * Tests coroutines, delayed calls and delayed destruction against a controlled clock. Waiter
 * writes a log entry whenever its routine resumes or Ping runs, and the tests step a host at 10
 * frames per second, so one frame is 0.1 seconds. Setting timeScale to 0 stops the game clock
 * while the unscaled one goes on, which shows the clock a wait depends on.
 */
using System.Collections;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;

namespace Vantor.Engine.Tests.Core;

public sealed class Waiter : Behaviour
{
    public List<string> log = new();
    public bool flag;

    public IEnumerator Sequence()
    {
        log.Add($"begin {Time.frameCount}");
        yield return null;
        log.Add($"frame {Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"game {Time.time:0.00}");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add($"real {Time.unscaledTime:0.00}");
        yield return new WaitUntil(() => flag);
        log.Add("flag");
        // Yielding an enumerator runs it to its end before this routine goes on, so "after nested"
        // follows "end of frame".
        yield return Nested();
        log.Add("after nested");
    }

    private IEnumerator Nested()
    {
        log.Add("nested");
        yield return new WaitForEndOfFrame();
        log.Add("end of frame");
    }

    public void Ping() => log.Add($"ping {Time.time:0.00}");
}

public class RoutineTests
{
    [Fact]
    public void RoutinesResumeOnFramesTimesConditionsAndNesting()
    {
        using var host = new HeadlessHost(fps: 10);
        var w = new GameObject(host.Engine, "w").AddComponent<Waiter>();
        host.Step(); // frame 1
        // StartCoroutine runs up to the first yield at once, hence "begin 1" before frame 2 is
        // stepped.
        w.StartCoroutine(w.Sequence());
        host.Step(); // frame 2
        // Frame 2 is at 0.2 s, so the game wait ends at 0.70. The realtime wait starts there and
        // ends at 1.20, although the game clock stands still by then.
        host.StepSeconds(0.6);
        host.Engine.Time.timeScale = 0;
        host.StepSeconds(0.6);
        w.flag = true;
        // This one frame passes the condition, the nested routine and its end-of-frame wait, and
        // so adds the last four entries.
        host.Step();
        Assert.Equal(new[] { "begin 1", "frame 2", "game 0.70", "real 1.20", "flag", "nested", "end of frame", "after nested" }, w.log);
    }

    [Fact]
    public void RoutinesStopWithTheirObjectAndByHandle()
    {
        using var host = new HeadlessHost(fps: 10);
        var go = new GameObject(host.Engine, "w");
        var w = go.AddComponent<Waiter>();
        var r = w.StartCoroutine(w.Sequence());
        go.SetActive(false);
        go.SetActive(true);
        host.StepSeconds(2);
        Assert.True(r!.isDone);
        // The single entry is "begin", logged inside StartCoroutine. Deactivating ended the
        // routine, and activating the object again does not revive it.
        Assert.Single(w.log);

        var r2 = w.StartCoroutine(w.Sequence());
        w.StopCoroutine(r2);
        host.Step(3);
        Assert.Equal(2, w.log.Count);
        Assert.Null(new GameObject(host.Engine, "off") { }.GetComponent<Waiter>());
    }

    [Fact]
    public void DelayedCallsRunOnTheGameClockAndCanBeCancelled()
    {
        using var host = new HeadlessHost(fps: 10);
        var w = new GameObject(host.Engine, "w").AddComponent<Waiter>();
        w.Invoke(nameof(Waiter.Ping), 0.3f);
        w.Invoke(nameof(Waiter.Ping), 0.5f);
        Assert.True(w.IsInvoking(nameof(Waiter.Ping)));
        // The stop lies between the two delays: the call at 0.3 s has run and the one at 0.5 s is
        // still waiting when the clock is frozen.
        host.StepSeconds(0.35);
        host.Engine.Time.timeScale = 0;
        host.StepSeconds(1);
        Assert.Equal(new[] { "ping 0.30" }, w.log);
        w.CancelInvoke(nameof(Waiter.Ping));
        host.Engine.Time.timeScale = 1;
        // This second would carry the game clock past 0.5 s, so an unchanged log shows that the
        // cancel took effect.
        host.StepSeconds(1);
        Assert.Single(w.log);
        Assert.False(w.IsInvoking());
    }

    [Fact]
    public void DestroyAfterADelayUsesTheGameClock()
    {
        using var host = new HeadlessHost(fps: 10);
        var go = new GameObject(host.Engine, "n");
        host.Engine.Destroy(go, 1f);
        host.StepSeconds(0.9);
        Assert.True(go != null);
        host.Step(2);
        // The variable still holds its reference; a destroyed object compares equal to null.
        Assert.True(go == null);
    }
}
