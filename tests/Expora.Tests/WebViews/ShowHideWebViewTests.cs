/*
 * Covers the presenter that shows and hides a web view, and its return to the start page on
 * hiding. NewPresented builds the object and Navigated moves it off the start page, the state in
 * which Hide must reload. During that reload the loading spinner is off, and its option is written
 * back once the page has finished. Shown and hidden events arrive later, so tests step the engine
 * until they are due.
 */
using Expora.Platform;

namespace Expora.Tests.WebViews;

public sealed class ShowHideWebViewTests : AppTestBase
{
    private const string Start = "http://site.test/start";
    private const string Other = "http://site.test/other";

    private (WebView View, ShowHideWebView Presenter) NewPresented(bool? spinnerSetting = null, bool loaded = true)
    {
        Web.AddPage(Start, "start", links: new SimulatedLink(Other));
        Web.AddPage(Other, "other");
        var go = new SceneObject("wv", rect: true);
        // Kept inactive until the components are added and set, so the start address and spinner
        // setting are in place when the object is switched on.
        go.SetActive(false);
        var view = go.AddComponent<WebView>();
        view.urlOnStart = Start;
        // Null means no spinner component at all, which differs from one set to false.
        if (spinnerSetting is { } s) go.AddComponent<WebViewSpinner>().enableLoadingSpinner = s;
        var presenter = go.AddComponent<ShowHideWebView>();
        go.SetActive(true);
        if (loaded) view.LoadUrl(Start); // as a first show would
        return (view, presenter);
    }

    private void Navigated(WebView view)
    {
        // The link belongs to the start page, so that page must be loaded before it can be
        // followed.
        RunUntil(() => view.Url == Start && !view.IsLoading);
        SimulatedWebBackend.FollowLink(view, Other);
        RunUntil(() => view.Url == Other && !view.IsLoading);
    }

    [Fact]
    public void Each_show_is_announced_one_and_a_tenth_transitions_later()
    {
        var (view, presenter) = NewPresented();
        // The announcement is due after 0.5 × 1.1 = 0.55 s.
        presenter.transitionDuration = 0.5f;
        var shown = new List<WebView>();
        presenter.onViewShown += shown.Add;

        presenter.Show();
        presenter.Show(); // already on its way in: still asked, still announced
        Assert.Equal(["Showing Webview: True", "Showing Webview: False"], Messages.Where(m => m.StartsWith("Showing", StringComparison.Ordinal)));

        for (var i = 0; i < 10; i++) Engine.Step(0.05f); // 0.5 s: the first wait is over, the tenth is not
        Assert.Empty(shown);
        // Two more steps reach 0.6 s, past the 0.55 s; both requests are then announced, though
        // only the first really showed the view.
        Engine.Step(0.05f);
        Engine.Step(0.05f);
        Assert.Equal([view, view], shown);
    }

    [Fact]
    public void Hide_on_the_start_page_neither_reloads_nor_touches_the_spinner()
    {
        var (view, presenter) = NewPresented();
        RunUntil(() => view.Url == Start && !view.IsLoading);
        presenter.Show();
        RunUntil(() => view.IsShown);
        view.ShowSpinnerWhileLoading = true;
        var loads = Web.Loads.Count;
        var hidden = new List<WebView>();
        presenter.onViewHidden += hidden.Add;

        presenter.Hide();
        Assert.True(view.ShowSpinnerWhileLoading);
        RunUntil(() => hidden.Count == 1);
        Assert.Equal(loads, Web.Loads.Count);
        Assert.Same(view, hidden[0]);
        Assert.Contains("Webview hidden: wv", Messages);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Hide_after_navigating_reloads_the_start_page_without_spinner_then_restores_it(bool? spinnerSetting, bool restored)
    {
        var (view, presenter) = NewPresented(spinnerSetting);
        Navigated(view);
        // Starts from the opposite of the expected value. In the rows expecting true, the finished
        // load must write it; in the row expecting false, Hide must clear it at once.
        view.ShowSpinnerWhileLoading = !restored;

        presenter.Hide();
        Assert.False(view.ShowSpinnerWhileLoading);
        Assert.Equal(Start, Web.Loads[^1]);
        RunUntil(() => view.Url == Start && !view.IsLoading);
        Assert.Equal(restored, view.ShowSpinnerWhileLoading);
    }

    [Fact]
    public void Hide_before_any_page_loads_nothing_and_opens_no_page()
    {
        var (view, presenter) = NewPresented(spinnerSetting: false, loaded: false);
        presenter.Hide();
        // With no address loaded there is no page to return to, although a start address is set; a
        // second hide changes nothing.
        presenter.Hide();
        Frames(5);
        Assert.Empty(Web.Loads);
        Assert.Null(view.Url);
    }

    [Fact]
    public void Repeated_hides_of_a_navigated_view_each_reload_and_restore_once()
    {
        // The false setting makes a leftover listener visible: it would overwrite the true set
        // further down.
        var (view, presenter) = NewPresented(spinnerSetting: false);
        Navigated(view);
        var loads = Web.Loads.Count;
        presenter.Hide();
        presenter.Hide();
        // The address changes only when a load finishes, so the second hide still sees the other
        // page and asks again.
        Assert.Equal([Start, Start], Web.Loads.Skip(loads));
        RunUntil(() => view.Url == Start && !view.IsLoading);
        Assert.False(view.ShowSpinnerWhileLoading);

        // Both one-shot listeners are gone: a later finished page leaves the option alone.
        view.ShowSpinnerWhileLoading = true;
        view.LoadUrl(Other);
        RunUntil(() => view.Url == Other && !view.IsLoading);
        Assert.True(view.ShowSpinnerWhileLoading);
    }
}
