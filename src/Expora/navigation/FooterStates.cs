/// <summary>The states of a fair module; only <see cref="Home"/> and <see cref="HomeWebview"/> have behaviour.</summary>
public enum FooterStates
{
    Home = 0,
    HomeWebview = 1,
    Biglietto = 2,
    Mappa = 3,
    Profilo = 4,
    PrivacyTab = 5,
    AR = 6,
}
