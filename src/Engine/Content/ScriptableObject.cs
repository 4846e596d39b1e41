using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>A data asset: a record of tuning values loaded from a YAML file and shared by every reference.</summary>
public abstract class ScriptableObject : Object
{
    /// <summary>The asset's file, relative to assets/ ("data/GameData.yaml").</summary>
    public string assetPath { get; internal set; } = "";

    /// <summary>
    /// Runs once the file has been read without errors: checks the rules the values must meet together and
    /// reports each broken one through <paramref name="check"/>, which places it at the line of the values.
    /// </summary>
    protected internal virtual void CheckContent(ContentCheck check) { }
}
