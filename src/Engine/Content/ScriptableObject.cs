namespace HoleTown.Engine;

/// <summary>A data asset: a record of tuning values loaded from a YAML file and shared by every reference.</summary>
public abstract class ScriptableObject : Object
{
    /// <summary>The asset's file, relative to assets/ ("data/GameData.yaml").</summary>
    public string assetPath { get; internal set; } = "";
}
