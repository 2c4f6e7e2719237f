/// <summary>The user's role at the fair; stored and sent as the lower-cased name.</summary>
public enum Qualifica
{
    Visitatore = 0,
    Espositore = 1,
    Professionista = 2,
    Giornalista = 3,
}
