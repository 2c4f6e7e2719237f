using BenchmarkDotNet.Running;
using Expora.Benchmarks;

// "web-report" prints the figures that live outside this process (browser memory, frame rate).
if (args is ["web-report", ..]) return WebViewReport.Run(Console.Out);
// "window-report" runs the program and the bare window side by side (start, frame, memory).
if (args is ["window-report", ..]) return WindowReport.Run(args, Console.Out);
// "startup-report": each start-up milestone of the program beside the bare window's, over several runs.
if (args is ["startup-report", ..]) return StartupReport.Run(args, Console.Out);
// "lag-report" measures how long a page's frame takes to reach the window.
if (args is ["lag-report", ..]) return LagReport.Run(args, Console.Out);
// "nav-report": the app's web pages on real Chromium, tap to first frame and chrome after load.
if (args is ["nav-report", ..]) return NavigationReport.Run(Console.Out, traced: args.Contains("trace"));
// "typing-report": keys typed into a page of the real program, from the key to the character on screen.
if (args is ["typing-report", ..]) return TypingReport.Run(args, Console.Out);
// "video-report" plays the promo clip in real time and counts dropped and late frames.
if (args is ["video-report", ..]) return VideoReport.Run(Console.Out);
// "idle-report": what a still screen costs (CPU over a fixed time), beside Chromium as an app window on the same page.
if (args is ["idle-report", ..]) return IdleReport.Run(args, Console.Out);
// "footprint-report": the program's RSS and its browser tree's PSS beside Chromium alone on the same pages.
if (args is ["footprint-report", ..]) return FootprintReport.Run(Console.Out);
// "frame-profile" runs one side of a windowed frame benchmark in a plain loop, for a profiler.
if (args is ["frame-profile", ..]) return FrameProfile.Run(args, Console.Out);

var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
// A steady frame that allocates fails the run, loudly, with its figure.
return SteadyFrames.Check(summaries, Console.Error) == 0 ? 0 : 1;
