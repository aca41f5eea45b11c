namespace Velmora.framework.core;

/// <summary>Image and file tools. Files live in the app's data folder; names cannot leave it.</summary>
public sealed class Tamsel_tool
{
    private readonly Tamsel _host;

    public Tamsel_tool(Tamsel host) => _host = host;

    public void delete_file(string name)
    {
        try { _host.engine.Platform.Data.Delete(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _host.log("File " + name + " could not be deleted: " + ex.Message);
        }
    }
}
