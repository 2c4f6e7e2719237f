namespace Expora.Platform;

/// <summary>A data object packaged with the program, outside any scene.</summary>
public abstract class DataAsset : EngineObject
{
}
