/*
 * Keeps secrets as items in the default keyring collection, reached over one D-Bus connection.
 * TryConnect connects, opens a session and checks the lock before it builds an instance, so every
 * instance starts with a session path to send along when it reads or creates a secret. Get and Set
 * are synchronous: each runs its D-Bus steps through Call, which blocks for at most the deadline,
 * and turns timeouts and bus failures into a log line. An item is found again only by its two
 * attributes, the application and the key.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// Linux: secrets in the desktop keyring through the Secret Service D-Bus API (GNOME Keyring, KWallet, KeePassXC).
/// Used only when the default collection is already unlocked, so the game never waits on a password dialog.
/// Each call has a short deadline; a keyring that stops answering makes reads empty and writes fail with a log line.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string Application = "Velmora";
    /// <summary>
    /// Covers a whole operation, not one message: connecting, opening the session and the lock
    /// query share these three seconds, as do the search and the read in Get.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(3);

    private readonly DBusConnection connection;
    private readonly ObjectPath session;
    private readonly ILog log;

    private SecretServiceCredentialStore(DBusConnection connection, ObjectPath session, ILog log)
    {
        this.connection = connection;
        this.session = session;
        this.log = log;
    }

    /// <summary>A store on the session bus's keyring, or null (with the reason returned) when none is usable.</summary>
    public static SecretServiceCredentialStore? TryConnect(ILog log, out string reason)
    {
        // Stays empty on success; each path that returns null sets it first.
        reason = "";
        if (string.IsNullOrEmpty(DBusAddress.Session))
        {
            reason = "no D-Bus session bus";
            return null;
        }
        // Declared outside the try so that the catch block can close a connection whose setup
        // failed.
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(DBusAddress.Session);
            // Running on the thread pool keeps the awaits off the caller's synchronization
            // context, which the blocking wait below would otherwise hold up.
            var ready = Task.Run(async () =>
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                var session = await OpenSessionAsync(connection).ConfigureAwait(false);
                var locked = await IsLockedAsync(connection, DefaultCollection).ConfigureAwait(false);
                return (session, locked);
            });
            // Wait returns false only on timeout. A failure inside the task is thrown from here as
            // an AggregateException and handled in the catch block.
            if (!ready.Wait(Deadline))
            {
                reason = "the Secret Service did not answer in time";
                connection.Dispose();
                return null;
            }
            if (ready.Result.locked)
            {
                reason = "the keyring is locked";
                connection.Dispose();
                return null;
            }
            // From here on the store owns the connection and closes it in Dispose.
            return new SecretServiceCredentialStore(connection, ready.Result.session, log);
        }
        catch (AggregateException e)
        {
            // An error reply means something on the bus did answer, so its D-Bus error name is
            // passed on; any other failure gets the general wording.
            reason = e.InnerException is DBusErrorReplyException reply ? $"the Secret Service answered {reply.ErrorName}" : "no Secret Service answered";
            connection?.Dispose();
            return null;
        }
    }

    public string Get(string key)
    {
        byte[]? secret = null;
        try
        {
            secret = Call(async () =>
            {
                // A missing item yields null and then an empty string, the same result as a failed
                // read; only the log line tells the two apart.
                var item = await FindAsync(key).ConfigureAwait(false);
                return item is { } path ? await GetSecretAsync(path).ConfigureAwait(false) : null;
            });
            return secret is null ? "" : Encoding.UTF8.GetString(secret);
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            // Failures inside the task arrive wrapped in an AggregateException, a missed deadline
            // as the TimeoutException from Call. The key is logged, the secret is not.
            log.Error($"Keyring read of {key} failed ({Describe(e)}).");
            return "";
        }
        finally
        {
            if (secret is not null)
                CryptographicOperations.ZeroMemory(secret);
        }
    }

    public void Set(string key, string value)
    {
        // A null value is treated like an empty one, which removes the item.
        var secret = Encoding.UTF8.GetBytes(value ?? "");
        try
        {
            Call(async () =>
            {
                // Deleting stands in for storing nothing: Get answers a missing item with an empty
                // string, so the caller reads back what was set.
                if (secret.Length == 0)
                {
                    if (await FindAsync(key).ConfigureAwait(false) is { } item)
                        await DeleteAsync(item).ConfigureAwait(false);
                }
                else
                {
                    await CreateAsync(key, secret).ConfigureAwait(false);
                }
                // Call needs a result type; this value is ignored.
                return true;
            });
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            log.Error($"Keyring write of {key} failed ({Describe(e)}).");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Blocks the calling thread until the work ends or the deadline passes. The timeout ends the
    /// waiting, not the task, and a fault in the task leaves Wait as an AggregateException, so
    /// callers must catch both kinds.
    /// </summary>
    private static T Call<T>(Func<Task<T>> call)
    {
        var task = Task.Run(call);
        if (!task.Wait(Deadline))
            throw new TimeoutException("the keyring did not answer in time");
        return task.Result;
    }

    /// <summary>
    /// Unwraps the task's failure and gives only a name: the D-Bus error name for an error reply,
    /// otherwise the exception type. A refused prompt in CreateAsync is logged as
    /// InvalidOperationException, for example.
    /// </summary>
    private static string Describe(Exception e) =>
        (e is AggregateException a ? a.InnerException ?? a : e) switch
        {
            DBusErrorReplyException reply => reply.ErrorName,
            var inner => inner.GetType().Name,
        };

    /// <summary>
    /// Not an async method, because the writer is a ref struct: the message is finished before the
    /// task is returned, and only the caller awaits.
    /// </summary>
    private static Task<ObjectPath> OpenSessionAsync(DBusConnection connection)
    {
        // "plain": the secret crosses the user's own session bus socket only.
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Bus, path: ServicePath, @interface: ServiceInterface, member: "OpenSession", signature: "sv");
        writer.WriteString("plain");
        writer.WriteVariant(VariantValue.String(""));
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The reply holds a variant and then the session path. The variant is read only to
            // move the reader on to the path.
            reader.ReadVariantValue();
            return reader.ReadObjectPath();
        });
    }

    /// <summary>
    /// Reads the collection's Locked property through the standard D-Bus Properties interface,
    /// which wraps the boolean in a variant. An error reply faults the task, and TryConnect then
    /// returns null.
    /// </summary>
    private static Task<bool> IsLockedAsync(DBusConnection connection, string collection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Bus, path: collection, @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
            m.GetBodyReader().ReadVariantValue().GetBool());
    }

    /// <summary>
    /// SearchItems answers with two arrays, unlocked items first and locked ones second; only the
    /// first is read. If several items match, the first is taken.
    /// </summary>
    private async Task<ObjectPath?> FindAsync(string key)
    {
        var message = Build(ServicePath, ServiceInterface, "SearchItems", "a{ss}", key, static (ref MessageWriter w, object? k) => WriteAttributes(ref w, (string)k!));
        var unlocked = await connection.CallMethodAsync(message, static (Message m, object? _) =>
            m.GetBodyReader().ReadArrayOfObjectPath()).ConfigureAwait(false);
        // Locked items are left alone: unlocking them would need a prompt.
        return unlocked.Length > 0 ? (ObjectPath?)unlocked[0] : null;
    }

    private async Task<byte[]> GetSecretAsync(ObjectPath item)
    {
        // The session tells the service how to encode the secret it returns.
        var message = Build(item.ToString(), ItemInterface, "GetSecret", "o", session, static (ref MessageWriter w, object? s) => w.WriteObjectPath((ObjectPath)s!));
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The reply is one struct: session path, parameters, secret bytes, content type. The
            // first two are read only to reach the third, and the content type is left unread.
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }).ConfigureAwait(false);
    }

    private async Task CreateAsync(string key, byte[] secret)
    {
        // The signature stands for the item's properties, the secret struct and the replace flag;
        // the body must write them in just this order.
        var message = Build(DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (key, secret, session), static (ref MessageWriter w, object? state) =>
        {
            var (key, secret, session) = ((string, byte[], ObjectPath))state!;
            // These must be the same pairs that WriteAttributes searches for, or FindAsync would
            // not find the item again and the replace flag would not match the old one.
            var attributes = new Dict<string, string> { { "application", Application }, { "key", key } };
            w.WriteDictionary(new Dictionary<string, VariantValue>
            {
                ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"{Application} ({key})"),
                ["org.freedesktop.Secret.Item.Attributes"] = attributes.AsVariantValue(),
            });
            // Struct fields in order: session, parameters (none for a plain session), secret,
            // content type.
            w.WriteStructureStart();
            w.WriteObjectPath(session);
            w.WriteArray(Array.Empty<byte>());
            w.WriteArray(secret);
            w.WriteString("text/plain; charset=utf8");
            w.WriteBool(true); // replace the item with the same attributes
        });
        var prompt = await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        // The reply's second path names a prompt, and "/" means none is needed. Otherwise the item
        // has not been stored yet, so the exception makes Set log a failed write.
        if (prompt != "/")
            throw new InvalidOperationException("the keyring asks for a prompt");
    }

    private async Task DeleteAsync(ObjectPath item)
    {
        // Delete takes no arguments, hence no signature and an empty body.
        var message = Build(item.ToString(), ItemInterface, "Delete", null, null, static (ref MessageWriter _, object? _) => { });
        await connection.CallMethodAsync(message).ConfigureAwait(false);
    }

    /// <summary>
    /// A delegate of its own because Action cannot take a parameter by ref, and the body has to
    /// write into Build's writer, not into a copy.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer, object? state);

    // The writer is a ref struct: the message is built here, before any await.
    private MessageBuffer Build(string path, string @interface, string member, string? signature, object? state, BodyWriter body)
    {
        // Released in a finally block instead of by a using declaration, since a using variable
        // cannot be passed by ref.
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Bus, path: path, @interface: @interface, member: member, signature: signature);
            body(ref writer, state);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Writes the search filter as a string dictionary. The start marker goes back to
    /// WriteDictionaryEnd, which needs it to complete the dictionary's length.
    /// </summary>
    private static void WriteAttributes(ref MessageWriter writer, string key)
    {
        var start = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(Application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(key);
        writer.WriteDictionaryEnd(start);
    }
}
