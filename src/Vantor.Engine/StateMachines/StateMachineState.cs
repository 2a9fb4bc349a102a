namespace Vantor.Engine.StateMachines;

/// <summary>A named state with actions run on entering it, every frame while in it, and on leaving it.</summary>
public sealed class StateMachineState
{
    public StateMachineState(string name) => this.name = name;

    public string name { get; }
    public Action<StateMachine>? onEnter { get; set; }
    public Action<StateMachine>? onUpdate { get; set; }
    public Action<StateMachine>? onExit { get; set; }

    public StateMachineState OnEnter(Action<StateMachine> action)
    {
        onEnter += action;
        return this;
    }

    public StateMachineState OnUpdate(Action<StateMachine> action)
    {
        onUpdate += action;
        return this;
    }

    public StateMachineState OnExit(Action<StateMachine> action)
    {
        onExit += action;
        return this;
    }

    public override string ToString() => name;
}
