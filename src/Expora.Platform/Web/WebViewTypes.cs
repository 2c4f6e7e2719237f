namespace Expora.Platform;

/// <summary>The screen edge a web view slides in from or out to.</summary>
public enum WebViewTransitionEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}

/// <summary>How much the web view layer itself logs; one level for all web views.</summary>
public enum WebViewLogLevel
{
    Verbose = 0,
    Debug = 10,
    Info = 20,
    Critical = 80,
    Off = 99,
}

/// <summary>What a script evaluation gave: result code "0" with the value as text, or an error code and message.</summary>
public sealed record WebViewResult(string ResultCode, string Data)
{
    public const string Success = "0";
    public const string ScriptError = "1";
    public const string NoPage = "2";

    public bool IsSuccess => ResultCode == Success;
}
