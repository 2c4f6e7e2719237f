/*
 * Loads fair pages in Chromium at phone width and checks that dates and place do not wrap. The
 * script splits each muted paragraph at its middle dot, finds each half in a text node and counts
 * the distinct rounded tops of its rectangles, which is the number of lines it takes.
 * BrowserFixture supplies the browser.
 */
using PuppeteerSharp;

namespace Expora.Organiser.Tests;

public sealed class SiteBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    [Theory]
    [InlineData("/fiere")]
    [InlineData("/fiere/morvello")]
    [InlineData("/fiere/valdera/programma")]
    public async Task At_phone_width_a_fairs_dates_and_place_each_stay_on_one_line(string path)
    {
        await using var organiser = await Organiser.StartAsync();
        await using var page = await browser.Browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 405, Height = 720 });
        await page.GoToAsync(new Uri(organiser.Host.BaseAddress, path).ToString());

        // How many lines each of "12 - 15 marzo" and "Morvello, Padiglioni A-D" takes, per fair line.
        var lines = await page.EvaluateExpressionAsync<int[]>("""
            [...document.querySelectorAll('p.muted')].filter(p => p.textContent.includes('\u00b7')).flatMap(p => {
              const text = p.textContent, at = text.indexOf('\u00b7');
              return [text.slice(0, at).trim(), text.slice(at + 1).trim()].map(part => {
                const walker = document.createTreeWalker(p, NodeFilter.SHOW_TEXT);
                for (let n = walker.nextNode(); n; n = walker.nextNode()) {
                  const i = n.data.indexOf(part);
                  if (i < 0) continue;
                  const r = document.createRange();
                  r.setStart(n, i); r.setEnd(n, i + part.length);
                  return new Set([...r.getClientRects()].map(b => Math.round(b.top))).size;
                }
                return -1;
              });
            })
            """);

        // Needed because Assert.All passes on an empty array, as when no paragraph has a dot. A
        // half not found within one text node yields -1, which fails below.
        Assert.NotEmpty(lines);
        Assert.All(lines, n => Assert.Equal(1, n));
    }
}
