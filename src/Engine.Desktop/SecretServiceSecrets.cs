/*
 * Stores an application's named secrets in the desktop keyring over D-Bus. The interfaces describe
 * the remote objects, and Tmds.DBus supplies proxies for them at run time. TryConnect opens the
 * connection and a session, checks the default collection and passes all of it to the backend,
 * whose reads, writes and deletes then reuse them. Items are tagged and found again through the
 * same attribute set, and each bus call blocks the calling thread for a limited time.
 */
using Engine.Platform;
using Tmds.DBus;

namespace Engine.Desktop;

/// <summary>
/// Tmds.DBus derives the remote method from the C# name without its Async ending, and the message
/// layout from the parameter types. Renaming a method or reordering a tuple therefore changes what
/// is sent over the bus.
/// </summary>
[DBusInterface("org.freedesktop.Secret.Service")]
public interface ISecretServiceBus : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);
    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);
    Task<IDictionary<ObjectPath, (ObjectPath session, byte[] parameters, byte[] value, string contentType)>> GetSecretsAsync(ObjectPath[] items, ObjectPath session);
    Task<ObjectPath> ReadAliasAsync(string name);
}

[DBusInterface("org.freedesktop.Secret.Collection")]
public interface ISecretCollectionBus : IDBusObject
{
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties, (ObjectPath session, byte[] parameters, byte[] value, string contentType) secret, bool replace);
    /// <summary>
    /// By the library's convention this reads a D-Bus property, with prop as its remote name, such
    /// as "Locked".
    /// </summary>
    Task<T> GetAsync<T>(string prop);
}

[DBusInterface("org.freedesktop.Secret.Item")]
public interface ISecretItemBus : IDBusObject
{
    Task<ObjectPath> DeleteAsync();
    Task<T> GetAsync<T>(string prop);
}

/// <summary>
/// Secrets in the desktop keyring through the Secret Service on the session bus. Each secret is one
/// item of the default collection with the attributes "application", "profile" (the data folder, so
/// two data folders keep their own) and "key" (the secret's name). The session is "plain": the bus
/// is the user's own, as for every desktop program that keeps its passwords there. Only used from
/// workers, one call after the other.
/// </summary>
public sealed class SecretServiceSecrets : ISecretBackend
{
    /// <summary>
    /// Applies to each call, not to a whole operation: TryConnect waits up to four times, so a
    /// silent bus could hold it for about 20 seconds.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);
    private const string Service = "org.freedesktop.secrets";
    private readonly Connection _connection;
    private readonly ISecretServiceBus _service;
    /// <summary>
    /// Names the session opened in TryConnect; the service wants it whenever a secret's value is
    /// read or stored.
    /// </summary>
    private readonly ObjectPath _session;
    private readonly ISecretCollectionBus _collection;
    private readonly string _application;
    private readonly string _profile;

    private SecretServiceSecrets(Connection connection, ISecretServiceBus service, ObjectPath session, ISecretCollectionBus collection, string application, string profile)
    {
        _connection = connection;
        _service = service;
        _session = session;
        _collection = collection;
        _application = application;
        _profile = profile;
    }

    public string Name => "the desktop keyring (Secret Service)";

    /// <summary>The desktop's keyring on its own session bus (DBUS_SESSION_BUS_ADDRESS); a <see cref="KeyringOpener"/>.</summary>
    public static ISecretBackend? Open(string application, string profile, out string reason) => TryConnect(application, profile, null, out reason);

    /// <summary>The keyring when the bus offers an unlocked default collection; else null and why.</summary>
    public static SecretServiceSecrets? TryConnect(string application, string profile, string? busAddress, out string reason)
    {
        // A null address means the user's session bus. A missing or empty one ends here with a
        // reason instead of an exception.
        var address = busAddress ?? Address.Session;
        if (string.IsNullOrEmpty(address))
        {
            reason = "there is no desktop session bus";
            return null;
        }
        Connection? connection = null;
        try
        {
            connection = new Connection(address);
            Wait(connection.ConnectAsync());
            var service = connection.CreateProxy<ISecretServiceBus>(Service, "/org/freedesktop/secrets");
            var (_, session) = Wait(service.OpenSessionAsync("plain", ""));
            var path = Wait(service.ReadAliasAsync("default"));
            // The path "/" is how the Secret Service says that there is no such object.
            if (path.ToString() == "/")
            {
                reason = "the keyring has no default collection";
                // The early returns dispose the connection themselves, because the shared Dispose
                // at the end is reached only after a caught exception.
                connection.Dispose();
                return null;
            }
            var collection = connection.CreateProxy<ISecretCollectionBus>(Service, path);
            // A locked collection is refused rather than unlocked, so connecting never brings up a
            // password prompt.
            if (Wait(collection.GetAsync<bool>("Locked")))
            {
                reason = "the keyring is locked";
                connection.Dispose();
                return null;
            }
            reason = "";
            return new SecretServiceSecrets(connection, service, session, collection, application, profile);
        }
        catch (DBusException ex) when (ex.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            reason = "the session bus offers no Secret Service";
        }
        catch (ConnectException ex)
        {
            reason = "the session bus cannot be reached: " + ex.Message;
        }
        catch (Exception ex) when (ex is DBusException or TimeoutException or IOException or InvalidOperationException)
        {
            reason = "the Secret Service did not answer: " + ex.Message;
        }
        // Still null when creating the connection itself failed.
        connection?.Dispose();
        return null;
    }

    /// <summary>
    /// GetResult rethrows the task's own exception instead of wrapping it in an AggregateException,
    /// which the typed catch clauses in TryConnect depend on. On timeout only the waiting stops,
    /// with a TimeoutException; the remote call is not cancelled.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    /// <summary>
    /// With a null name the key is left out. A search returns the items that carry at least the
    /// given attributes, so that form matches all secrets of this application and profile.
    /// </summary>
    private Dictionary<string, string> Attributes(string? name)
    {
        var a = new Dictionary<string, string> { ["application"] = _application, ["profile"] = _profile };
        if (name != null) a["key"] = name;
        return a;
    }

    public IReadOnlyDictionary<string, string> ReadAll()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Only unlocked items are read; locked ones are passed over without an error.
        var (unlocked, _) = Wait(_service.SearchItemsAsync(Attributes(null)));
        if (unlocked.Length == 0) return values;
        var secrets = Wait(_service.GetSecretsAsync(unlocked, _session));
        foreach (var (path, secret) in secrets)
        {
            // The secrets come back keyed by object path alone, so each name is fetched from its
            // item's attributes, at the cost of one more bus call per secret.
            var item = _connection.CreateProxy<ISecretItemBus>(Service, path);
            var attributes = Wait(item.GetAsync<IDictionary<string, string>>("Attributes"));
            // Items without a "key" are skipped, and if two share a name the later one wins.
            if (attributes.TryGetValue("key", out var name)) values[name] = System.Text.Encoding.UTF8.GetString(secret.value);
        }
        return values;
    }

    public void Write(string name, string value)
    {
        var properties = new Dictionary<string, object>
        {
            ["org.freedesktop.Secret.Item.Label"] = _application + ": " + name,
            ["org.freedesktop.Secret.Item.Attributes"] = Attributes(name),
        };
        var secret = (_session, Array.Empty<byte>(), System.Text.Encoding.UTF8.GetBytes(value), "text/plain; charset=utf8");
        // The true asks the service to replace an item with the same attributes, so writing a name
        // again updates it rather than adding a second item.
        var (_, prompt) = Wait(_collection.CreateItemAsync(properties, secret, true));
        // Any path other than "/" means the service needs the user's consent before it stores the
        // item. No prompt is shown here, so the write is reported as failed.
        if (prompt.ToString() != "/") throw new InvalidOperationException("the keyring asks for a prompt to keep a secret");
    }

    public void Delete(string name) => DeleteWhere(Attributes(name));

    public void Clear() => DeleteWhere(Attributes(null));

    /// <summary>
    /// Unlike ReadAll this includes locked items. When nothing matches, the loop does not run and
    /// the call ends quietly.
    /// </summary>
    private void DeleteWhere(Dictionary<string, string> attributes)
    {
        var (unlocked, locked) = Wait(_service.SearchItemsAsync(attributes));
        foreach (var path in unlocked.Concat(locked))
            Wait(_connection.CreateProxy<ISecretItemBus>(Service, path).DeleteAsync());
    }
}
