/// <summary>The module of the Valdera Food Expo: the same module as Morvello's, with its own tag in the log.</summary>
public sealed class Fiera_Valdera : FairModule
{
    protected override string LogTag => "Valdera";
}
