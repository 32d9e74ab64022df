/*
 * Keeps one secret per preferences folder in the desktop's Secret Service, spoken to over D-Bus.
 * Read, Write and Delete hand their work to Run, which connects, opens an encrypted session, runs
 * the work and closes the session, all under one time limit. Items are found again by the
 * attributes they were created with, and the session's Crypto seals and opens the secret on its
 * way over the bus. Failures that Run recognises, and requests for a prompt, surface as
 * SecretStoreUnavailableException, on which ProtectedKeyPlace turns to its fallback. Only the bus
 * address is kept between calls.
 */
using Tmds.DBus.Protocol;

namespace CoinToss.Engine.Preferences.SecretStores;

/// <summary>
/// The freedesktop Secret Service (GNOME Keyring, KWallet) over the session D-Bus. One item per preferences
/// folder in the default collection, found by its attributes; secrets cross the bus encrypted under a session key
/// agreed by Diffie-Hellman, as libsecret does.
/// </summary>
public sealed class SecretServiceStore : ISecretStore
{
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    /// <summary>
    /// New items are created here, while FindItemAsync searches through the service itself and so
    /// is not bound to this collection.
    /// </summary>
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string SessionInterface = "org.freedesktop.Secret.Session";
    /// <summary>
    /// The service answers with this object path when no prompt is needed; RefusePrompt takes any
    /// other path as a request for a dialog.
    /// </summary>
    private const string NoPrompt = "/";

    /// <summary>A store that does not answer within this long counts as unavailable, so a start-up never hangs on it.</summary>
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly string? _address;

    /// <param name="address">The session bus address ($DBUS_SESSION_BUS_ADDRESS); null or empty means there is no bus.</param>
    public SecretServiceStore(string? address)
    {
        // Nothing is contacted or checked yet: a missing address shows only when Run is first
        // called.
        _address = address;
    }

    public string Name => "Secret Service";

    public byte[]? Read(string folder) => Run(async session =>
    {
        // Null means that no item was found, and ProtectedKeyPlace then makes or moves in a key. A
        // locked item that needs a prompt throws instead, so its key is not taken for missing and
        // replaced.
        var item = await FindItemAsync(session, folder).ConfigureAwait(false);
        if (item is null)
        {
            return null;
        }

        // The service encrypts the secret for the session named in the call, so the reply opens
        // only with this same session's Crypto.
        var (parameters, value) = await session.CallAsync(item, ItemInterface, "GetSecret", "o", (ref MessageWriter writer) => writer.WriteObjectPath(session.Path), ReadSecret).ConfigureAwait(false);
        return session.Crypto.Open(parameters, value);
    });

    public void Write(string folder, byte[] secret) => Run<object?>(async session =>
    {
        // Sealing uses the key agreed for this session, and the session's path goes into the
        // message below so that the service knows which key opens the value.
        var (parameters, value) = session.Crypto.Seal(secret);
        var attributes = Attributes(folder);
        // The body must follow the signature exactly: a dictionary of properties, then a structure
        // of session path, parameters, value and content type, then a boolean.
        var prompt = await session.CallAsync(DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter writer) =>
        {
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString("CoinToss protected preferences key (" + folder + ")");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // These must be the attributes FindItemAsync searches by; an item stored with others
            // would not be found at the next start.
            writer.WriteVariant(new Dict<string, string>(attributes).AsVariantValue());
            writer.WriteDictionaryEnd(properties);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session.Path);
            writer.WriteArray(parameters);
            writer.WriteArray(value);
            writer.WriteString("application/octet-stream");
            // True asks the service to replace an item with the same attributes, so writing again
            // for a folder does not add a second one.
            writer.WriteBool(true);
        }, (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            // The reply holds the new item's path and then the prompt's. The first is not needed
            // but must be read to reach the second.
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        RefusePrompt(prompt, "storing the key needs the collection unlocked by hand");
        return null;
    });

    public void Delete(string folder) => Run<object?>(async session =>
    {
        // A folder without an item is no error; there is simply nothing to delete.
        var item = await FindItemAsync(session, folder).ConfigureAwait(false);
        if (item is not null)
        {
            var prompt = await session.CallAsync(item, ItemInterface, "Delete", null, null, (Message message, object? _) => message.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
            RefusePrompt(prompt, "deleting the key needs confirmation by hand");
        }

        return null;
    });

    /// <summary>What tells our item apart: the app, the purpose and the preferences folder it opens.</summary>
    private static Dictionary<string, string> Attributes(string folder) => new(StringComparer.Ordinal)
    {
        ["application"] = "CoinToss",
        ["purpose"] = "protected preferences key",
        ["folder"] = folder,
    };

    private static async Task<string?> FindItemAsync(Session session, string folder)
    {
        // The search answers with two lists, unlocked items first and locked ones second; the
        // tuple reads them in that order, which must stay.
        var (unlocked, locked) = await session.CallAsync(ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter writer) =>
            {
                var attributes = writer.WriteDictionaryStart();
                foreach (var (name, value) in Attributes(folder))
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString(name);
                    writer.WriteString(value);
                }

                writer.WriteDictionaryEnd(attributes);
            },
            (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
            }).ConfigureAwait(false);
        // An item that is already unlocked is preferred, as it can be used without a further call.
        // If several match, the first is taken.
        if (unlocked.Length > 0)
        {
            return unlocked[0].ToString();
        }

        if (locked.Length == 0)
        {
            return null;
        }

        // Some keyrings unlock without asking anyone. The reply then lists the unlocked items;
        // otherwise it carries the path of a prompt, which is refused below.
        var (nowUnlocked, prompt) = await session.CallAsync(ServicePath, ServiceInterface, "Unlock", "ao",
            (ref MessageWriter writer) => writer.WriteArray(locked),
            (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                return (reader.ReadArrayOfObjectPath(), reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
        if (nowUnlocked.Length > 0)
        {
            return nowUnlocked[0].ToString();
        }

        RefusePrompt(prompt, "the keyring is locked");
        return null;
    }

    private static (byte[] Parameters, byte[] Value) ReadSecret(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        // The secret arrives as a structure, which D-Bus aligns to 8 bytes, so the padding is
        // skipped first. The fields then come in wire order: session path, parameters, value,
        // content type.
        reader.AlignStruct();
        reader.ReadObjectPath();
        var parameters = reader.ReadArrayOfByte();
        var value = reader.ReadArrayOfByte();
        reader.ReadString();
        return (parameters, value);
    }

    // A prompt is a dialog for a person; the game starts without one, so it counts as unavailable.
    private static void RefusePrompt(string prompt, string why)
    {
        // Throwing here, instead of returning as if nothing were found, sends the caller to its
        // fallback and leaves the stored item alone.
        if (!string.Equals(prompt, NoPrompt, StringComparison.Ordinal))
        {
            throw new SecretStoreUnavailableException("the Secret Service asks for a prompt: " + why);
        }
    }

    /// <summary>Runs <paramref name="work"/> in a fresh encrypted session, off the caller's thread, within <see cref="CallLimit"/>.</summary>
    private T Run<T>(Func<Session, Task<T>> work)
    {
        // Checked before any task starts, so a machine without a session bus falls back at once
        // instead of waiting.
        if (string.IsNullOrEmpty(_address))
        {
            throw new SecretStoreUnavailableException("no session D-Bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        }

        // The limit spans connecting, opening the session, the work and closing, and counts anew
        // for each call. A first start that reads, writes and reads back could thus take nearly 15
        // seconds if each step just stays within its 5. GetResult rethrows the task's own
        // exception, not an AggregateException, so the catch clauses below match by type.
        try
        {
            // Start-up only, before the main loop runs: blocking here holds up nothing else.
            return Task.Run(async () =>
            {
                using var connection = new DBusConnection(_address);
                await connection.ConnectAsync().ConfigureAwait(false);
                var session = await Session.OpenAsync(connection).ConfigureAwait(false);
                try
                {
                    return await work(session).ConfigureAwait(false);
                }
                finally
                {
                    // Runs after failed work too, and before the connection is disposed, since
                    // closing is itself a call over that connection.
                    await session.CloseAsync().ConfigureAwait(false);
                }
            }).WaitAsync(CallLimit).GetAwaiter().GetResult();
        }
        catch (SecretStoreUnavailableException)
        {
            // Already the type callers expect, for example from RefusePrompt, so its message
            // passes on unchanged.
            throw;
        }
        catch (DBusErrorReplyException error)
        {
            throw new SecretStoreUnavailableException("the Secret Service refused: " + error.ErrorName, error);
        }
        catch (Exception error) when (error is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException
                                          or System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            throw new SecretStoreUnavailableException("the Secret Service cannot be used: " + error.GetType().Name + " " + error.Message, error);
        }
    }

    /// <summary>
    /// A delegate of its own is needed because Func and Action cannot take a parameter by
    /// reference, and the body must advance the same writer that wrote the header.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>One open Secret Service session: the connection, the session's object path and its key.</summary>
    private sealed class Session(DBusConnection connection, string path, SecretSessionCrypto crypto)
    {
        public string Path { get; } = path;

        public SecretSessionCrypto Crypto { get; } = crypto;

        public static async Task<Session> OpenAsync(DBusConnection connection)
        {
            // Each session gets its own key pair: our public key goes out with the request and the
            // service's comes back with the session's path.
            var crypto = new SecretSessionCrypto();
            var (serverPublic, path) = await Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter writer) =>
            {
                writer.WriteString(SecretSessionCrypto.Algorithm);
                writer.WriteVariant(new Array<byte>(crypto.PublicKey).AsVariantValue());
            }, (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                var output = reader.ReadVariantValue();
                return (output.GetArray<byte>(), reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
            // Must come before any Seal or Open, as the shared key depends on the service's public
            // key. The session is handed out only afterwards, so work passed to Run cannot start
            // too early.
            crypto.Agree(serverPublic);
            return new Session(connection, path, crypto);
        }

        public Task<T> CallAsync<T>(string objectPath, string @interface, string member, string? signature, BodyWriter? body, MessageValueReader<T> reply) =>
            Call(connection, objectPath, @interface, member, signature, body, reply);

        public Task CloseAsync() => Call<object?>(connection, Path, SessionInterface, "Close", null, null, (Message _, object? _) => null);

        /// <summary>
        /// Sends one method call and returns the task of its reply. The signature must describe
        /// what the body writes, in the same order; calls without arguments, such as Close, pass
        /// null for both.
        /// </summary>
        private static Task<T> Call<T>(DBusConnection connection, string objectPath, string @interface, string member, string? signature, BodyWriter? body, MessageValueReader<T> reply)
        {
            var writer = connection.GetMessageWriter();
            try
            {
                writer.WriteMethodCallHeader(destination: Bus, path: objectPath, @interface: @interface, member: member, signature: signature);
                body?.Invoke(ref writer);
                // The message is complete before the finally block disposes the writer; only the
                // reply is still awaited, by the caller.
                return connection.CallMethodAsync(writer.CreateMessage(), reply);
            }
            finally
            {
                writer.Dispose();
            }
        }
    }
}
