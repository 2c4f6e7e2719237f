/// <summary>The module of the Fiera di Morvello.</summary>
public sealed class Fiera_Morvello : FairModule
{
    protected override string LogTag => "Morvello";
}
