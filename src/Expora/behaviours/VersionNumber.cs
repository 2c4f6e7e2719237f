using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>Logs the app's version at start and, in development builds, shows it as "v." + version on a label.</summary>
public sealed class VersionNumber : ScriptBehaviour
{
    public Label? versionNumberTxt;

    private string? _version;

    /// <summary>The four-part version of the app's code, worked out once.</summary>
    public string Version => _version ??= AppVersion.Of(typeof(VersionNumber).Assembly);

    protected override void Start()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        Log.InfoFormat("Currently running version is {0}", Version);
        if (!Application.IsDevelopmentBuild) return;
        var label = versionNumberTxt ?? throw new InvalidOperationException($"VersionNumber on '{Name}' needs versionNumberTxt, the label that shows the version.");
        label.Text = "v." + Version;
        label.SceneObject.SetActive(true);
    }
}
