namespace Expora.Benchmarks;

/// <summary>Where the app's controls are, in window pixels of a window at scale 1 (405 x 720), for reports that tap them.</summary>
internal static class AppTaps
{
    public static readonly (int X, int Y) HomeTab = (51, 688);
    public static readonly (int X, int Y) ProfileTab = (253, 688);
    public static readonly (int X, int Y) FairsTab = (354, 688);
    public static readonly (int X, int Y) Privacy = (203, 322);
    public static readonly (int X, int Y) MorvelloCard = (203, 294);
    public static readonly (int X, int Y) ValderaCard = (203, 418);
    public static readonly (int X, int Y) Back = (68, 31);

    /// <summary>A fair's home: its four pages' buttons, top to bottom (Programma, Espositori, Biglietti, Mappa).</summary>
    public static readonly (int X, int Y)[] FairPages = [(203, 222), (203, 286), (203, 350), (203, 414)];

    public static (int X, int Y) Programme => FairPages[0];
}
