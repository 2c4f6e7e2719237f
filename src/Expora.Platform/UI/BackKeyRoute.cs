namespace Expora.Platform.UI;

/// <summary>Something on screen that may take the device back key (escape): a close button's handler, a page's history.</summary>
public interface IBackKeyTaker
{
    /// <summary>Acts on the press and ends it (true), or lets it go on to what lies below (false).</summary>
    bool TakeBackKey();
}

/// <summary>
/// The device back key, once per press, to the topmost open thing that wants it: takers are asked
/// in drawing order from the top (a drawn web view outside any canvas first, then the UI's from
/// the last drawn), and the first that takes the press ends it. When none does, the topmost drawn
/// web view closes itself unless one of its listeners says no. Takers on objects outside any
/// canvas are on no screen: each of them sees every press.
/// </summary>
public sealed class BackKeyRoute : EngineSystem, IEngineService<BackKeyRoute>
{
    private readonly Engine engine;
    private readonly List<IBackKeyTaker> offScreen = [];
    private readonly List<IBackKeyTaker> onScreen = [];
    private readonly List<IBackKeyTaker> asked = [];

    private BackKeyRoute(Engine engine) => this.engine = engine;

    // Made on first use (a taker registering, the web view system), and joins the frame from then on.
    static BackKeyRoute IEngineService<BackKeyRoute>.Create(Engine engine) => new(engine);

    public override SystemOrder Order => SystemOrder.BackKey;

    /// <summary>A taker that may stand outside any canvas; those inside one are found in the UI as it is drawn.</summary>
    public void Register(IBackKeyTaker taker)
    {
        ArgumentNullException.ThrowIfNull(taker);
        if (!offScreen.Contains(taker)) offScreen.Add(taker);
    }

    public void Unregister(IBackKeyTaker taker) => offScreen.Remove(taker);

    public override void OnInput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Input.GetKeyDown(KeyCode.Escape)) Press();
    }

    /// <summary>One press of the back key; true when something took it.</summary>
    public bool Press()
    {
        var web = engine.Services.Get<WebViewSystem>();
        onScreen.Clear();
        var visitor = new TakerVisitor(onScreen);
        UiWalker.Walk(engine, ref visitor);
        var taken = false;
        // Pages outside any canvas are drawn above the UI.
        for (var i = web.Views.Count - 1; i >= 0 && !taken; i--)
        {
            if (web.Views[i].Canvas is null) taken = ((IBackKeyTaker)web.Views[i]).TakeBackKey();
        }
        for (var i = onScreen.Count - 1; i >= 0 && !taken; i--) taken = onScreen[i].TakeBackKey();
        if (!taken && web.TopView is { } top)
        {
            web.Log(WebViewLogLevel.Debug, LogLevel.Info, $"back key on '{top.Name}'");
            taken = top.CloseOnBackKey();
        }
        // A copy: a taker may switch others off (or on) as it acts.
        asked.Clear();
        foreach (var t in offScreen)
            if (t is Component c && EngineObject.IsLive(c) && c.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null) asked.Add(t);
        foreach (var t in asked) taken |= t.TakeBackKey();
        return taken;
    }

    private readonly struct TakerVisitor(List<IBackKeyTaker> found) : IUiVisitor
    {
        public void Visit(in UiNode node)
        {
            var components = node.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IBackKeyTaker taker && components[i] is not Behaviour { Enabled: false } && !components[i].IsDestroyed) found.Add(taker);
            }
        }
    }
}
