/// <summary>The steps of the start-up sign-in.</summary>
public enum LoginStates
{
    ShowLoginPage = 0,
    SelezionaQualifica = 1,
    UserLoggedIn = 2,
}
