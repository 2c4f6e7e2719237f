using BenchmarkDotNet.Running;

// "web-report" prints the figures that live outside this process (browser memory, frame rate).
if (args is ["web-report", ..]) return Expora.Benchmarks.WebViewReport.Run(Console.Out);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
