/*
 * Drives a StateMachine frame by frame on a headless host and checks its transitions, action
 * order, variables and copying. Most tests start from Boss(), whose three states append to one
 * shared log, so the order of the lines shows the order of the calls. Stepping the host at 10 fps
 * moves the game clock 0.1 s a frame, which makes state times exact enough to assert.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.StateMachines;

namespace Vantor.Engine.Tests.StateMachines;

public class StateMachineTests
{
    private static (HeadlessHost host, StateMachine fsm, List<string> log) Boss()
    {
        var host = new HeadlessHost(fps: 10);
        var fsm = new GameObject(host.Engine, "boss").AddComponent<StateMachine>();
        var log = new List<string>();
        foreach (var name in new[] { "Idle2", "Run", "Back" })
            fsm.State(name, m => log.Add("enter " + name), m => log.Add("update " + name), m => log.Add("exit " + name));
        // Back returns to Idle2 on its own once it has lasted BossRunSpeed / 10 seconds.
        fsm.AddState("Back").OnUpdate(m =>
        {
            // AddState on an existing name keeps the actions it already has, so "enter Back" is
            // still logged. The 1e-4 absorbs the rounding of summed 0.1 s frames; without it the
            // change could come a frame late.
            if (m.stateTime >= m.GetFloat("BossRunSpeed") / 10 - 1e-4f) m.SetState("Idle2");
        });
        fsm.startState = "Idle2";
        return (host, fsm, log);
    }

    [Fact]
    public void StartsInItsStartStateAndRunsActionsInOrder()
    {
        var (host, fsm, log) = Boss();
        using var _ = host;
        host.Step(2);
        Assert.Equal("Idle2", fsm.activeStateName);
        fsm.SetState("Run");
        // Asking for the state that is already active does nothing: a restart would log a second
        // "enter Run" and make previousStateName "Run".
        fsm.SetState("Run");
        host.Step();
        Assert.Equal(new[] { "enter Idle2", "update Idle2", "update Idle2", "exit Idle2", "enter Run", "update Run" }, log);
        Assert.Equal("Idle2", fsm.previousStateName);
    }

    [Fact]
    public void VariablesByNameAndStateTimeOnTheGameClock()
    {
        var (host, fsm, _) = Boss();
        using var _ = host;
        Assert.Equal(0f, fsm.GetFloat("BossRunSpeed"));
        Assert.False(fsm.HasFloat("BossRunSpeed"));
        fsm.SetFloat("BossRunSpeed", 15);
        fsm.SetBool("countered", true);
        fsm.SetInt("strikes", 2);
        Assert.Equal(15f, fsm.GetFloat("BossRunSpeed"));
        Assert.True(fsm.GetBool("countered"));
        Assert.Equal(2, fsm.GetInt("strikes"));

        // A speed of 15 makes Back last 1.5 s. Five frames give 0.5 s, the twenty at time scale 0
        // add nothing, and the last ten reach 1.5 s and trigger the return to Idle2.
        host.Step();
        fsm.SetState("Back");
        host.Step(5);
        host.Engine.Time.timeScale = 0;
        host.Step(20);
        Assert.Equal("Back", fsm.activeStateName);
        Assert.Equal(0.5f, fsm.stateTime, 4);
        host.Engine.Time.timeScale = 1;
        host.Step(10);
        Assert.Equal("Idle2", fsm.activeStateName);
    }

    [Fact]
    public void ChangesMadeWhileEnteringFollowInTurn()
    {
        var (host, fsm, log) = Boss();
        using var _ = host;
        var changes = new List<string>();
        fsm.stateChanged += (from, to) => changes.Add($"{from}->{to}");
        fsm.AddState("Hit").OnEnter(m => m.SetState("Back"));
        fsm.SetState("Hit");
        Assert.Equal("Back", fsm.activeStateName);
        // No step has run, so the start state was never entered and the first "from" is empty. Hit
        // is reported before the change made inside its enter action.
        Assert.Equal(new[] { "->Hit", "Hit->Back" }, changes);
        Assert.Equal(new[] { "enter Back" }, log);
        Assert.Throws<ArgumentException>(() => fsm.SetState("Missing"));
        Assert.Equal("Back", fsm.activeStateName);
    }

    [Fact]
    public void CopiesKeepTheirOwnVariables()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate(host.Engine, "boss");
        var t = template.AddComponent<StateMachine>();
        // The action works on the machine passed in as m, not on the captured t, so a copy counts
        // its own runs.
        t.State("Idle2").State("Run", m => m.SetFloat("runs", m.GetFloat("runs") + 1));
        t.startState = "Idle2";
        t.SetFloat("BossRunSpeed", 15);
        var a = host.Engine.Instantiate(template).GetComponent<StateMachine>()!;
        var b = host.Engine.Instantiate(template).GetComponent<StateMachine>()!;
        host.Step();
        a.SetState("Run");
        a.SetFloat("BossRunSpeed", 30);
        Assert.Equal(1f, a.GetFloat("runs"));
        Assert.Equal(0f, b.GetFloat("runs"));
        Assert.Equal(15f, b.GetFloat("BossRunSpeed"));
        Assert.Equal("Idle2", b.activeStateName);
        // The host has stepped, yet the template has entered no state; its copies have.
        Assert.Null(t.activeStateName);
    }
}
