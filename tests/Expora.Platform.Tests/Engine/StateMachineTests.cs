
/*
 * Tests a state machine that finds its handlers on an owner component by name, a state followed by
 * _Enter or _Exit. The owner's handlers write to a shared log, which gives the exact order of
 * exits and entries. Two optional redirect fields make a handler request another change while one
 * is under way. The constructor builds the owner first and then the machine, which the owner's
 * handlers use.
 */
namespace Expora.Platform.Tests;

/// <summary>
/// The order matters: LastState reports the first value, Idle, before any change has been made.
/// </summary>
public enum Flow { Idle, Login, Home, Fair }

internal abstract class FlowBase : ScriptBehaviour
{
    public readonly List<string> Log = [];

    // A handler declared on a base class is found too.
    protected void Login_Exit() => Log.Add("Login_Exit");
}

internal sealed class FlowOwner : FlowBase
{
    public StateMachine<Flow> Machine = null!;
    public Flow? RedirectFromLogin;

    // Handlers of every visibility are found.
    private void Login_Enter()
    {
        Log.Add("Login_Enter");
        // The nested change completes before this call returns, so "Login_Enter done" is logged
        // after the next state's entry.
        if (RedirectFromLogin is { } next) Machine.ChangeState(next);
        Log.Add("Login_Enter done");
    }

    public void Home_Enter() => Log.Add($"Home_Enter last={Machine.LastState}");
    public Flow? RedirectFromHomeExit;

    internal void Home_Exit()
    {
        Log.Add("Home_Exit");
        if (RedirectFromHomeExit is { } next) Machine.ChangeState(next);
    }
    private void Fair_Enter() => Log.Add($"Fair_Enter state={Machine.State}");

    // Wrong shapes are not handlers.
    private int Idle_Enter() => throw new InvalidOperationException("not a handler");
    /// <summary>
    /// This one has a parameter and Idle_Enter a return value. The tests move into and out of Idle,
    /// so binding either would reach a throw.
    /// </summary>
    private void Idle_Exit(int unused) => throw new InvalidOperationException("not a handler");
}

public sealed class StateMachineTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly FlowOwner owner;

    public StateMachineTests()
    {
        owner = new SceneObject("Flow").AddComponent<FlowOwner>();
        // Initializing binds handlers but enters no state; HasState stays false until the first
        // ChangeState.
        owner.Machine = StateMachine<Flow>.Initialize(owner);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void First_change_runs_only_entry_and_last_state_is_the_first_value_until_then()
    {
        Assert.False(owner.Machine.HasState);
        Assert.Equal(Flow.Idle, owner.Machine.LastState);
        owner.Machine.ChangeState(Flow.Home);
        Assert.Equal(["Home_Enter last=Idle"], owner.Log);
        Assert.Equal(Flow.Home, owner.Machine.State);
    }

    [Fact]
    public void Change_to_the_current_state_does_nothing_and_others_exit_then_enter()
    {
        owner.Machine.ChangeState(Flow.Home);
        owner.Machine.ChangeState(Flow.Home);
        owner.Machine.ChangeState(Flow.Login);
        owner.Machine.ChangeState(Flow.Idle);
        // The second change to Home adds nothing, and entering Idle logs nothing because it has no
        // valid handler.
        Assert.Equal(["Home_Enter last=Idle", "Home_Exit", "Login_Enter", "Login_Enter done", "Login_Exit"], owner.Log);
        Assert.Equal((Flow.Idle, Flow.Login), (owner.Machine.State, owner.Machine.LastState));
    }

    [Fact]
    public void A_change_inside_an_entry_handler_is_carried_out_at_once()
    {
        owner.RedirectFromLogin = Flow.Fair;
        owner.Machine.ChangeState(Flow.Home);
        owner.Machine.ChangeState(Flow.Login);
        // Login is already the current state when its entry handler asks for Fair, so Login_Exit
        // and Fair_Enter run inside Login_Enter.
        Assert.Equal(["Home_Enter last=Idle", "Home_Exit", "Login_Enter", "Login_Exit", "Fair_Enter state=Fair", "Login_Enter done"], owner.Log);
        Assert.Equal((Flow.Fair, Flow.Login), (owner.Machine.State, owner.Machine.LastState));
    }

    [Fact]
    public void A_change_inside_an_exit_handler_runs_after_the_change_under_way()
    {
        owner.RedirectFromHomeExit = Flow.Fair;
        owner.Machine.ChangeState(Flow.Home);
        owner.Machine.ChangeState(Flow.Idle);
        Assert.Equal(["Home_Enter last=Idle", "Home_Exit", "Fair_Enter state=Fair"], owner.Log);
        // The request made while leaving Home waits until Idle has been entered, then moves Idle
        // to Fair. That is why the last state is Idle and not Home.
        Assert.Equal((Flow.Fair, Flow.Idle), (owner.Machine.State, owner.Machine.LastState));
    }
}
