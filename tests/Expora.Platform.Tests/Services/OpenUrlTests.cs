
/*
 * Checks which addresses OpenUrl passes on, with a fake opener in place of the system's handler so
 * that nothing really opens.
 */
namespace Expora.Platform.Tests;

public sealed class OpenUrlTests : IDisposable
{
    private sealed class FakeOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string address) => Opened.Add(address);
    }

    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The scheme decides, whatever its case: HTTP passes, while file, javascript and text without
    /// a scheme are refused.
    /// </summary>
    [Theory]
    [InlineData("https://fiera.example/programma?x=1&y=2", true)]
    [InlineData("HTTP://fiera.example", true)]
    [InlineData("mailto:info@fiera.example", true)]
    [InlineData("tel:+390000000", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("fiera.example/no-scheme", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_phone_addresses_reach_the_system_handler_unchanged(string address, bool opened)
    {
        var opener = new FakeOpener();
        var log = new MemoryLogSink();
        engine.Logger.AddSink(log);
        engine.Application.UrlOpener = opener;
        engine.Application.OpenUrl(address);
        // The address must arrive exactly as given, and a refused one never reaches the opener.
        Assert.Equal(opened ? [address] : [], opener.Opened);
        // A refusal doesn't throw; it leaves exactly one warning.
        Assert.Equal(opened ? 0 : 1, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
