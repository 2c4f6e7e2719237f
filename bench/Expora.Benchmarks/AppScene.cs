using System.Reflection;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Benchmarks;

/// <summary>The app's scene (scenes/Main.scene.json) in an engine, started as a user already signed in.</summary>
internal static class AppScene
{
    /// <summary>Loads the scene on <paramref name="organiser"/> with a stored sign-in, so the first frame lands on Home.</summary>
    public static Scene Load(Engine engine, string organiser, string dataDir)
    {
        engine.Application.PersistentDataPath = dataDir;
        var types = engine.Services.Get<ComponentTypes>();
        types.Register(typeof(Canvas).Assembly);
        types.Register(Assembly.Load("Expora"));
        engine.Settings.Set("organiser", organiser);
        engine.Settings.Set("loginPage", organiser + "/login");
        engine.Settings.Set("restRoute", organiser + "/wp-json/qualifica-utente/v1/");
        var prefs = engine.Preferences;
        prefs.SetString("user_id", "101");
        prefs.SetString("name", "Ada");
        prefs.SetString("surname", "Lovelace");
        prefs.SetString("email", "visitatore@expora.test");
        prefs.SetString("qualifica", "visitatore");
        prefs.SetString("authenticationToken", engine.Credentials.Protect("tok_00000000000000000000000000000000"));
        prefs.Save();
        return SceneFile.Load(engine, RepoRoot.Combine("scenes", "Main.scene.json"));
    }

    /// <summary>The component at a path from the active root "Canvas", inactive objects on the way included.</summary>
    public static T Find<T>(Engine engine, string path) where T : Component
    {
        var root = engine.Scenes.Find(path[..path.IndexOf('/', StringComparison.Ordinal)]);
        return root?.Transform.Find(path[(path.IndexOf('/', StringComparison.Ordinal) + 1)..])?.SceneObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}.");
    }
}
