using System.Xml;
using System.Xml.Linq;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.App;

/// <summary>Reads the game's XML tables (stake levels, string tables, the coin catalogue).</summary>
public static class XMLParser
{
    /// <summary>
    /// The document at <paramref name="fileName"/> (a resource path without extension) with line
    /// numbers kept, or null when it is missing or not well-formed XML; the log then says which file
    /// failed and why. Only <see cref="FileLocation.ApplicationResource"/> and unencrypted files are read.
    /// </summary>
    public static XDocument? ParseXML(World world, string fileName, FileLocation location, bool isEncrypted, string directoryName)
    {
        if (location != FileLocation.ApplicationResource)
        {
            world.Log.Warn($"XML \"{fileName}\" not read: the location {location} is not supported.");
            return null;
        }
        if (isEncrypted)
        {
            world.Log.Warn($"XML \"{fileName}\" not read: encrypted tables are not supported.");
            return null;
        }
        try
        {
            var asset = world.Resources.Load<TextAsset>(fileName);
            // The default reader refuses document type definitions, so a table cannot pull in
            // outside entities.
            return XDocument.Parse(asset.Text, LoadOptions.SetLineInfo);
        }
        catch (ResourceException e)
        {
            world.Log.Warn($"XML \"{fileName}\" could not be loaded: {e.Message}");
        }
        catch (XmlException e)
        {
            world.Log.Warn($"XML \"{fileName}\" is not well-formed: {e.Message}");
        }
        return null;
    }
}
