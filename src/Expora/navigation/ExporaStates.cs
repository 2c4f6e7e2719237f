/// <summary>The tabs and screens of the main navigation.</summary>
public enum ExporaStates
{
    Home = 0,
    Covid19 = 1,
    Profilo = 2,
    PrivacyTab = 3,
    LeFiere = 4,
    Fiera = 5,
    IlMioProgramma = 6,
}
