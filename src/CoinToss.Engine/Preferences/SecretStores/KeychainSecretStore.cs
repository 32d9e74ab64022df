/*
 * Keeps one secret per preferences folder as a generic password in the macOS Keychain, calling the
 * Security and Core Foundation C functions directly. Read, Write and Delete each make their own
 * Api, which builds the query dictionary, records the native objects created for it and releases
 * them when the method ends. Status codes go through Check, which turns a failure into
 * SecretStoreUnavailableException, the signal on which ProtectedKeyPlace turns from the store to
 * its fallback.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace CoinToss.Engine.Preferences.SecretStores;

/// <summary>
/// The macOS Keychain: one generic password per preferences folder (service "CoinToss", account the folder),
/// through the Security framework's SecItem calls.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed class KeychainSecretStore : ISecretStore
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    /// <summary>
    /// Identifies the item together with the folder. With another text here, Read would no longer
    /// find stored keys and would return null, so a new key would be made that cannot open the
    /// existing secrets.
    /// </summary>
    private const string Service = "CoinToss protected preferences key";
    private const int Success = 0;
    private const int ItemNotFound = -25300;
    private const uint Utf8 = 0x08000100;

    public string Name => "Keychain";

    /// <summary>
    /// Null means only that the folder has no item, on which ProtectedKeyPlace makes or moves in a
    /// key. Other failures throw, so a key that cannot be reached is not taken for a missing one.
    /// </summary>
    public byte[]? Read(string folder)
    {
        using var api = new Api();
        // Asking for the data with a limit of one makes the result a single CFData, which the
        // length and pointer calls below rely on.
        var query = api.Query(folder, ("kSecReturnData", api.Constant(CoreFoundation, "kCFBooleanTrue")), ("kSecMatchLimit", api.Constant(Security, "kSecMatchLimitOne")));
        var status = SecItemCopyMatching(query, out var data);
        if (status == ItemNotFound)
        {
            return null;
        }

        Check(status, "read");
        try
        {
            // The pointer leads into the native object, so the bytes are copied out before the
            // finally block releases it. That object comes from the copy call, not from Api, hence
            // its own release.
            var bytes = new byte[CFDataGetLength(data)];
            Marshal.Copy(CFDataGetBytePtr(data), bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            CFRelease(data);
        }
    }

    public void Write(string folder, byte[] secret)
    {
        // SecItemAdd refuses an item whose class, service and account already exist, so an earlier
        // one goes first. Delete accepts a missing item, so a first write takes the same path.
        Delete(folder);
        using var api = new Api();
        Check(SecItemAdd(api.Query(folder, ("kSecValueData", api.Data(secret))), IntPtr.Zero), "store");
    }

    public void Delete(string folder)
    {
        using var api = new Api();
        var status = SecItemDelete(api.Query(folder));
        if (status != ItemNotFound)
        {
            Check(status, "delete");
        }
    }

    private static void Check(int status, string what)
    {
        if (status != Success)
        {
            throw new SecretStoreUnavailableException("the Keychain cannot " + what + " the key (OSStatus " + status + ")");
        }
    }

    /// <summary>The Core Foundation objects of one call, released together.</summary>
    private sealed class Api : IDisposable
    {
        /// <summary>
        /// Holds only objects created through this instance. The framework's constants are never
        /// added, since they are not ours to release.
        /// </summary>
        private readonly List<IntPtr> _owned = [];
        private readonly IntPtr _security = NativeLibrary.Load(Security);
        private readonly IntPtr _coreFoundation = NativeLibrary.Load(CoreFoundation);

        // The framework exports its keys as variables holding CFStringRefs.
        public IntPtr Constant(string library, string name) =>
            Marshal.ReadIntPtr(NativeLibrary.GetExport(library == Security ? _security : _coreFoundation, name));

        public IntPtr Data(byte[] bytes) => Own(CFDataCreate(IntPtr.Zero, bytes, bytes.Length));

        public IntPtr Query(string folder, params (string Key, IntPtr Value)[] extra)
        {
            var entries = new List<(string Key, IntPtr Value)>
            {
                ("kSecClass", Constant(Security, "kSecClassGenericPassword")),
                ("kSecAttrService", Text(Service)),
                ("kSecAttrAccount", Text(folder)),
            };
            entries.AddRange(extra);
            // Key names become the framework's own CFStringRefs, paired with values by index:
            // three entries for Delete, four for Write, five for Read.
            var keys = entries.Select(e => Constant(Security, e.Key)).ToArray();
            var values = entries.Select(e => e.Value).ToArray();
            // The callback tables are structs, so their export address is passed as it is, where
            // Constant reads a pointer from it. They make the dictionary retain its entries.
            return Own(CFDictionaryCreate(IntPtr.Zero, keys, values, keys.Length,
                NativeLibrary.GetExport(_coreFoundation, "kCFTypeDictionaryKeyCallBacks"),
                NativeLibrary.GetExport(_coreFoundation, "kCFTypeDictionaryValueCallBacks")));
        }

        public void Dispose()
        {
            foreach (var owned in _owned)
            {
                CFRelease(owned);
            }
        }

        private IntPtr Text(string text)
        {
            // The length passed on counts UTF-8 bytes, not characters: a folder named "é" gives 2.
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            return Own(CFStringCreateWithBytes(IntPtr.Zero, bytes, bytes.Length, Utf8, 0));
        }

        private IntPtr Own(IntPtr handle)
        {
            _owned.Add(handle);
            return handle;
        }
    }

    [DllImport(Security)]
    private static extern int SecItemCopyMatching(IntPtr query, out IntPtr result);

    [DllImport(Security)]
    private static extern int SecItemAdd(IntPtr attributes, IntPtr result);

    [DllImport(Security)]
    private static extern int SecItemDelete(IntPtr query);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFStringCreateWithBytes(IntPtr allocator, [In] byte[] bytes, nint length, uint encoding, byte isExternalRepresentation);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFDataCreate(IntPtr allocator, [In] byte[] bytes, nint length);

    [DllImport(CoreFoundation)]
    private static extern nint CFDataGetLength(IntPtr data);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFDataGetBytePtr(IntPtr data);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFDictionaryCreate(IntPtr allocator, [In] IntPtr[] keys, [In] IntPtr[] values, nint count, IntPtr keyCallBacks, IntPtr valueCallBacks);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr handle);
}
