
namespace Expora.Platform.Tests.Web;

public sealed class WebViewMessageTests
{
    [Fact]
    public void Arguments_are_decoded_in_order_and_a_repeated_key_keeps_its_last_value()
    {
        Assert.True(WebViewMessage.TryParse("expora://login/done?user_id=7&name=Ana%20Mar%C3%ADa&email=a%40b.it&name=Ana+Bea&token=&x#frag",
            "http://127.0.0.1:5000/login", out var m, out var error), error);
        Assert.Equal("expora", m!.Scheme);
        Assert.Equal("login/done", m.Path);
        // The second name replaces the value of the first but keeps its place, so name stays
        // second. Both %20 and + decode to a space, and x without an equals sign gets an empty
        // value.
        Assert.Equal(["user_id", "name", "email", "token", "x"], m.Args.Keys);
        Assert.Equal(["7", "Ana Bea", "a@b.it", "", ""], m.Args.Values);
        Assert.Equal("http://127.0.0.1:5000/login", m.SenderUrl);
        Assert.StartsWith("expora://login/done?user_id=7", m.RawMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// %E2%28 is good hex, but the byte E2 needs a continuation byte and 28 is none.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/", "does not start")]
    [InlineData("expora:login", "does not start")]
    [InlineData("expora://?a=1", "no path")]
    [InlineData("expora://p?a=%zz", "bad percent escape")]
    [InlineData("expora://p?a=%E2%28", "not UTF-8")]
    [InlineData("expora://p?=v", "no name")]
    public void Malformed_messages_say_what_is_wrong(string raw, string expected)
    {
        Assert.False(WebViewMessage.TryParse(raw, "about:blank", out var m, out var error));
        Assert.Null(m);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
