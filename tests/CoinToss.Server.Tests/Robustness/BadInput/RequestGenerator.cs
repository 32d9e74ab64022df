/*
 * Turns a seed and a prepared FuzzWorld into a stream of requests that each carry one fault,
 * paired with the replies that count as correct. Next picks a command. Base then lays out a valid
 * field list, one of the case methods damages a single part of it, and Make encodes the result as
 * a form body. All choices come from one random sequence, so adding, removing or reordering a draw
 * changes every later case of that seed. The expected replies rely on the world's games and
 * sessions staying as FuzzWorld created them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness.BadInput;

/// <summary>
/// A seeded source of malformed requests: each is a valid request of some command with exactly one
/// thing broken, so the refusal it must get is known (or narrowed to a few).
/// </summary>
internal sealed class RequestGenerator
{
    /// <summary>
    /// One reply covers each fault in BadSession, from a missing token to an ended one.
    /// </summary>
    private const string LostConnection = "ERROR 599 LostConnection";
    private const string BadVariables = "ERROR 400 BadVariables";
    private const string BadBase64 = "ERROR 400 BadBase64";
    private const string BadPayload = "ERROR 400 BadPayload";
    private const string BadJson = "ERROR 400 BadJson";
    private const string PassRefused = "ERROR 403 AdminPassRefused";
    /// <summary>
    /// Accepted beside the normal reply wherever an admin request gets as far as the pass phrase,
    /// because earlier wrong guesses in the same run can already have used up the allowed attempts.
    /// </summary>
    private const string TooManyAttempts = "ERROR 429 TooManyAttempts";
    /// <summary>
    /// The oversized case makes a single field longer than this, so the body exceeds the limit
    /// whatever the other fields add.
    /// </summary>
    private const int MaxBodyBytes = 65536;

    // Every command of the protocol, and which of them carry a payload or the admin pass: from the contract, so a new command is fuzzed too.
    private static readonly string[] Names = [.. Commands.All.Select(c => c.Name)];

    /// <summary>The commands sent with a session token: all but Connect, wherever it stands in the list.</summary>
    private static readonly string[] SessionNames = [.. Names.Where(n => n != Commands.Connect)];

    /// <summary>
    /// Includes admin commands that have a payload. Session uses this set to decide whether payload
    /// faults apply, and Base to decide whether to add field d.
    /// </summary>
    private static readonly HashSet<string> WithPayload = new(Commands.All.Where(c => c.Payload.Length > 0).Select(c => c.Name), StringComparer.Ordinal);

    /// <summary>
    /// For these commands the payload is the pass phrase instead of JSON, which changes both the
    /// text to encrypt and the faults that make sense.
    /// </summary>
    private static readonly HashSet<string> Admin = new(Commands.All.Where(c => c.Access == CommandAccess.Admin).Select(c => c.Name), StringComparer.Ordinal);

    /// <summary>
    /// Texts that fit no JSON command: values that are not objects, broken syntax, comments, two
    /// objects in a row. The one with forty nested arrays is well-formed JSON, so its refusal has
    /// to come from something other than syntax.
    /// </summary>
    private static readonly string[] WrongShapes =
    [
        "[]", "[1,2]", "42", "\"text\"", "true", "null", " ", "{", "}", "{\"a\":}", "{}}", "{,}", "{\"language\":\"x\",}",
        "// note\n{}", "{'language':'x'}", "{\"language\":\"x\"}{\"language\":\"y\"}", "{\"x\":" + new string('[', 40) + new string(']', 40) + "}",
        "\u00ef\u00bb\u00bf{}x", "{\"language\" \"x\"}", "{\"language\":\"unterminated}",
    ];

    /// <summary>
    /// Mostly well-formed objects whose values have the wrong type or range for one command. For
    /// example, -2147483649 is one below the smallest 32-bit integer and 1e39 is too large for a
    /// float. A few, such as 0x10, NaN, +5 and 05, are not JSON numbers at all. Commands without an
    /// entry fall back to WrongShapes in JsonCase.
    /// </summary>
    private static readonly Dictionary<string, string[]> TypedShapes = new(StringComparer.Ordinal)
    {
        [Commands.Save] =
        [
            """{"language":5}""", """{"language":["a"]}""", """{"deviceName":{}}""", """{"deviceType":true}""",
            """{"coinFlip_states":{}}""", """{"coinFlip_states":"x"}""", """{"coinFlip_states":[{"flipCount":"7"}]}""",
            """{"coinFlip_states":[{"flipCount":1.5}]}""", """{"coinFlip_states":[{"flipCount":99999999999}]}""",
            """{"coinFlip_states":[{"selectCount":-2147483649}]}""", """{"coinFlip_states":[{"id":7}]}""",
            """{"coinFlip_states":[{"videoRewardCount":1e3}]}""", """{"coinFlip_states":[[1]]}""", """{"unityVersion":1e999}""",
        ],
        [Commands.LevelSave] =
        [
            """{"id":"7","points":5}""", """{"id":7,"points":"5"}""", """{"id":7.0,"points":5}""", """{"id":7,"points":1e3}""",
            """{"id":7,"points":99999999999}""", """{"id":7,"points":-99999999999}""", """{"id":7,"points":1e400}""",
            """{"id":7,"points":null}""", """{"id":99999999999999999999,"points":5}""", """{"id":7,"points":5,"state":"x"}""",
            """{"id":7,"points":5,"state":[]}""", """{"id":7,"points":5,"state":{"intvar":"x"}}""",
            """{"id":7,"points":5,"state":{"intvar":4294967296}}""", """{"id":7,"points":5,"state":{"floatvar":"1.5"}}""",
            """{"id":7,"points":5,"state":{"stringvar":12}}""", """{"id":7,"points":0x10}""", """{"id":7,"points":NaN}""",
            """{"id":7,"points":5,"state":{"floatvar":Infinity}}""", """{"id":7,"points":5,"state":{"floatvar":1e39}}""", """{"id":7,"points":+5}""", """{"id":7,"points":05}""",
        ],
        [Commands.GamePlay] =
        [
            """{"tablero":"x"}""", """{"tablero":{}}""", """{"tablero":[2,"a",0,0,0,0,0,0,0]}""", """{"tablero":[2,null,0,0,0,0,0,0,0]}""",
            """{"tablero":[2,0,0,0,0,0,0,0,99999999999]}""", """{"tablero":[2,0,0,0,0,0,0,0,0],"intvar":1e40}""",
            """{"tablero":[2,0,0,0,0,0,0,0,0],"winMove":"x"}""", """{"tablero":[2,0,0,0,0,0,0,0,0],"stringvar":[]}""",
            """{"tablero":[2.5,0,0,0,0,0,0,0,0]}""", """{"tablero":[[2],0,0,0,0,0,0,0,0]}""",
        ],
    };

    /// <summary>
    /// JSON that parses with the right types but names no usable level, so it earns its own reply
    /// instead of BadJson. A missing id is expected to be refused just like 0.
    /// </summary>
    private static readonly Dictionary<string, string[]> SemanticJson = new(StringComparer.Ordinal)
    {
        [Commands.LevelSave] = ["""{"points":5}""", """{"id":0,"points":5}""", """{"id":-3,"points":5}""", """{"id":-2147483648,"points":5}"""],
    };

    /// <summary>
    /// The only seeded source. Keys and encryption padding are random outside it, so the same seed
    /// repeats the choices but not the encrypted bytes.
    /// </summary>
    private readonly Random _random;
    private readonly FuzzWorld _world;
    /// <summary>
    /// One of the server's own public keys, but not the one that belongs to Alice's session.
    /// </summary>
    private readonly RSA _foreignKey;
    /// <summary>
    /// A key the server does not list. At 1024 bits it yields 128-byte blocks, the size that passes
    /// the Base64 stage, so only the key is wrong.
    /// </summary>
    private readonly RSA _unlistedKey = RSA.Create(1024);

    /// <summary>
    /// The world must be complete before this runs, since Alice's key index is read here.
    /// </summary>
    public RequestGenerator(int seed, FuzzWorld world)
    {
        _random = new Random(seed);
        _world = world;
        _foreignKey = RSA.Create();
        // The offset is 1 to 9 modulo 10, so the result never equals Alice's own index. With index
        // 7, a draw of 0 gives 8 and a draw of 8 gives 16 % 10 = 6.
        _foreignKey.FromXmlString(world.Server.Backend.ServerPublicKeys[(world.Alice.ServerKey + 1 + _random.Next(9)) % 10]);
    }

    /// <summary>
    /// Each call advances the shared random sequence, so a given case is reached again only by
    /// replaying the seed from the start.
    /// </summary>
    public FuzzCase Next()
    {
        var roll = _random.Next(100);
        // About 3 cases in 100 go to a name outside the protocol; the rest are spread evenly over
        // the known commands.
        if (roll < 3)
        {
            return UnknownCommand();
        }

        var command = Pick(Names);
        return command == Commands.Connect ? Connect() : Session(command);
    }

    /// <summary>
    /// Draws names until one is neither made of dots alone nor equal to a real command in any
    /// casing; the loop also catches a suffix or prefix that happens to form a real name.
    /// </summary>
    private FuzzCase UnknownCommand()
    {
        const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-.~";
        string name;

        // Routes match without regard to case, and "." segments vanish from a URL.
        do
        {
            var random = new string(Enumerable.Range(0, 1 + _random.Next(20)).Select(_ => Letters[_random.Next(Letters.Length)]).ToArray());
            // A quarter are a real name plus X and a quarter start with Level, to catch routing by
            // prefix; the other half are random.
            name = _random.Next(4) switch
            {
                0 => Pick(Names) + "X",
                1 => "Level" + random,
                _ => random,
            };
        }
        while (name.Trim('.').Length == 0 || Names.Contains(name, StringComparer.OrdinalIgnoreCase));

        // The fields form a valid request whose c still names a real command, so the reply must be
        // decided by the route and not by the field.
        var fields = Base(Pick(SessionNames));
        return Make("unknown command", name, fields, ["ERROR 404 UnknownCommand"]);
    }

    /// <summary>
    /// Connect has no session token, so it gets faults in i, the player token. Six of the nine
    /// draws break i and the other three go to Generic.
    /// </summary>
    private FuzzCase Connect()
    {
        var fields = new List<(string, string)> { ("i", "0"), ("c", Commands.Connect), ("v", "SampleGame") };
        switch (_random.Next(9))
        {
            case 0:
                return Make("Connect without i", Commands.Connect, Without(fields, "i"), ["ERROR 400 MissingField i"]);
            case 1:
                return Make("Connect with empty i", Commands.Connect, With(fields, "i", ""), ["ERROR 400 MissingField i"]);
            case 2:
                return Make("Connect with an unknown player token", Commands.Connect, With(fields, "i", RandomToken()), ["ERROR 403 UnknownPlayer"]);
            case 3:
                // The token is live but of the other kind, so it checks that the two kinds of
                // token are not interchangeable. BadSession does the reverse.
                return Make("Connect with a session token as player token", Commands.Connect, With(fields, "i", _world.Alice.SessionToken), ["ERROR 403 UnknownPlayer"]);
            case 4:
                // 129 to 2128 characters, expected to be refused like any unknown token and not
                // with an error about length.
                return Make("Connect with an overlong player token", Commands.Connect, With(fields, "i", new string('a', 129 + _random.Next(2000))), ["ERROR 403 UnknownPlayer"]);
            case 5:
                // "0" alone would ask for a new guest.
                return Make("Connect with a text as player token", Commands.Connect, With(fields, "i", "x" + RandomText(_random.Next(60))), ["ERROR 403 UnknownPlayer"]);
            default:
                return Generic(Commands.Connect, fields);
        }
    }

    /// <summary>
    /// A single roll splits the cases: 20 in 100 form faults, 15 session faults, then 40 payload
    /// faults if the command has a payload. What remains, 25 or 65, goes to the variables.
    /// </summary>
    private FuzzCase Session(string command)
    {
        var fields = Base(command);
        var roll = _random.Next(100);
        if (roll < 20)
        {
            return Generic(command, fields);
        }

        if (roll < 35)
        {
            return BadSession(command, fields);
        }

        if (WithPayload.Contains(command) && roll < 75)
        {
            return BadPayloadCase(command, fields);
        }

        // BadVariablesCase returns null for a command it has no row for, such as Load or
        // LevelSave, and a form fault takes its place.
        return BadVariablesCase(command, fields) ?? Generic(command, fields);
    }

    /// <summary>Faults of the form itself, the same for every command.</summary>
    private FuzzCase Generic(string command, List<(string Name, string Value)> fields)
    {
        switch (_random.Next(6))
        {
            case 0:
            {
                // The name is drawn without regard to the command, so the field may be absent, as
                // t and d are for Connect.
                var name = Pick(new[] { "i", "t", "c", "d", "v" });
                var present = fields.FirstOrDefault(f => f.Name == name);
                var copy = new List<(string, string)>(fields);
                // Half the time a field that is present is repeated with the same value, so
                // identical copies must be refused too. When nothing matched, FirstOrDefault gives
                // a tuple with a null name.
                var value = present.Name is null || _random.Next(2) == 0 ? RandomText(_random.Next(10)) : present.Value;
                if (present.Name is null)
                {
                    // An absent field is added once here, so that the insertion below makes it a
                    // duplicate.
                    copy.Insert(_random.Next(copy.Count + 1), (name, value));
                }

                // The upper bound is the count plus one, so the copy may land before the first
                // field or after the last.
                copy.Insert(_random.Next(copy.Count + 1), (name, value));
                return Make("duplicate field " + name, command, copy, ["ERROR 400 DuplicateField " + name]);
            }

            case 1:
            {
                // The command's own name is left out, as drawing it would give a valid request.
                var other = Pick(Names.Where(c => c != command).ToArray());
                return Make("command field naming another command", command, With(fields, "c", _random.Next(3) == 0 ? other.ToLowerInvariant() : other),
                    ["ERROR 400 CommandMismatch"]);
            }

            case 2:
            {
                // The body remains a correct form; only the header is wrong. The last entry looks
                // like the right type but lacks its application/ part.
                var type = Pick(new[] { "text/plain", "application/json", "multipart/form-data; boundary=x", "application/xml", "image/png", "x-www-form-urlencoded" });
                return Make("content type " + type, command, fields, ["ERROR 415 FormExpected"], contentType: type);
            }

            case 3:
            {
                // 65537 to 165536 characters. A chunked request states no length in advance, so
                // there the limit can only be noticed while the body is read.
                var padding = new string('a', MaxBodyBytes + 1 + _random.Next(100_000));
                var copy = new List<(string, string)>(fields) { ("x", padding) };
                var chunked = _random.Next(2) == 0;
                return Make(chunked ? "oversized chunked body" : "oversized body", command, copy, ["ERROR 413 BodyTooLarge"], chunked: chunked);
            }

            default:
            {
                var body = Encoding.UTF8.GetBytes(Form(fields));
                // Sequences that are invalid UTF-8: stray, overlong, surrogate or cut short. Form
                // escapes everything to ASCII, so wherever they are spliced in, no neighbouring
                // byte can complete them.
                byte[][] bad = [[0xFF], [0xC0, 0x80], [0x80], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0xFE, 0xFF]];
                var at = _random.Next(body.Length + 1);
                var spliced = body[..at].Concat(Pick(bad)).Concat(body[at..]).ToArray();
                // Built without Make, which would percent-escape the bytes and so make them valid.
                // The content type is null here, not the form type that Make sets.
                return new FuzzCase("invalid UTF-8 in the body", command, spliced, null, false, ["ERROR 400 BadForm"]);
            }
        }
    }

    /// <summary>
    /// Only field t changes. The payload stays encrypted for Alice's session, so nothing but the
    /// token gives cause for refusal.
    /// </summary>
    private FuzzCase BadSession(string command, List<(string Name, string Value)> fields)
    {
        // The overlong token begins with a live one, so cutting it to length instead of refusing
        // it would let it in.
        var (kind, token) = _random.Next(8) switch
        {
            0 => ("missing session token", (string?)null),
            1 => ("empty session token", ""),
            2 => ("unknown session token", RandomToken()),
            3 => ("player token as session token", _world.Alice.PlayerToken),
            4 => ("ended session token", _world.EndedToken),
            5 => ("overlong session token", _world.Alice.SessionToken + new string('0', 97 + _random.Next(500))),
            // A token of digits only would read the same in upper case.
            6 => ("session token in upper case", _world.Alice.SessionToken.ToUpperInvariant() + (_world.Alice.SessionToken.Any(char.IsLetter) ? "" : "A")),
            _ => ("text as session token", RandomText(1 + _random.Next(40))),
        };
        // Null drops the field altogether, while an empty string keeps it with no value; both must
        // be refused alike.
        var copy = token is null ? Without(fields, "t") : With(fields, "t", token);
        return Make(kind, command, copy, [LostConnection]);
    }

    /// <summary>
    /// Works through the layers of a payload: the field, the comma-separated blocks, the Base64 of
    /// each block, the encryption, the inner Base64, the UTF-8 text, and last the JSON or pass
    /// phrase. A fault in a block's outer Base64 or size expects BadBase64; one found in decrypting
    /// or in the inner text expects BadPayload.
    /// </summary>
    private FuzzCase BadPayloadCase(string command, List<(string Name, string Value)> fields)
    {
        var admin = Admin.Contains(command);
        var plain = admin ? _world.AdminPass : PayloadOf(command);
        var blocks = EncryptBlocks(Base64(plain), Alice);
        // The last two cases, a lost block and swapped blocks, are judged by the JSON that
        // results, so admin commands never draw them.
        switch (_random.Next(admin ? 14 : 16))
        {
            case 0:
                return Make("missing payload", command, Without(fields, "d"), ["ERROR 400 MissingField d"]);
            case 1:
                return Make("empty payload", command, With(fields, "d", ""), ["ERROR 400 EmptyPayload"]);
            case 2:
            {
                var i = _random.Next(blocks.Count);
                var chars = blocks[i].ToCharArray();
                // Includes - and _, which belong to the URL variant of Base64 and must be refused
                // here as well.
                chars[_random.Next(chars.Length)] = Pick(new[] { '*', '!', '-', '_', '.', '~', 'é', '%', '"', '\0' });
                blocks[i] = new string(chars);
                return Make("block with a character outside Base64", command, With(fields, "d", Join(blocks)), [BadBase64]);
            }

            case 3:
            {
                var i = _random.Next(blocks.Count);
                // Leaves at least one character. A 128-byte block is 172 characters; cutting 4
                // leaves 168, which is still valid Base64 but only 126 bytes, so the size has to
                // be checked as well.
                blocks[i] = blocks[i][..^(1 + _random.Next(blocks[i].Length - 1))];
                return Make("truncated block", command, With(fields, "d", Join(blocks)), [BadBase64]);
            }

            case 4:
            {
                // 128 is left out because a block of that size passes this stage. Size 0 encodes
                // to an empty string and so becomes an empty block.
                var size = Pick(new[] { 0, 1, 64, 117, 127, 129, 130, 256, 1000 });
                blocks.Insert(_random.Next(blocks.Count + 1), Convert.ToBase64String(RandomBytes(size)));
                return Make("block of " + size.ToString(CultureInfo.InvariantCulture) + " bytes", command, With(fields, "d", Join(blocks)), [BadBase64]);
            }

            case 5:
                return Make("empty block", command, With(fields, "d", _random.Next(2) == 0 ? Join(blocks) + "," : "," + Join(blocks)), [BadBase64]);
            case 6:
            {
                // The right size and valid Base64, so the refusal moves on to decryption and the
                // reply changes from BadBase64 to BadPayload.
                blocks[_random.Next(blocks.Count)] = Convert.ToBase64String(RandomBytes(128));
                return Make("random 128-byte block", command, With(fields, "d", Join(blocks)), [BadPayload]);
            }

            case 7:
            {
                var key = _random.Next(2) == 0 ? _foreignKey : _unlistedKey;
                var i = _random.Next(blocks.Count);
                // Cutting depends only on the text, so block i under the other key holds the same
                // piece as the one it replaces.
                blocks[i] = EncryptBlocks(Base64(plain), key)[i];
                return Make("block under another key", command, With(fields, "d", Join(blocks)), [BadPayload]);
            }

            // JSON contains braces and quotes, which are not Base64, so for the other commands
            // only one reply fits.
            case 8:
                // A pass phrase is itself Base64, so unwrapped it may still decode to some wrong pass.
                return Make("payload encrypted without its Base64", command, With(fields, "d", Join(EncryptBlocks(plain, Alice))),
                    admin ? [BadPayload, PassRefused, TooManyAttempts] : [BadPayload]);
            case 9:
            {
                var bytes = Encoding.UTF8.GetBytes(plain);
                byte[][] bad = [[0xFF], [0xC3], [0xED, 0xB0, 0x80], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80]];
                var at = _random.Next(bytes.Length + 1);
                var spliced = bytes[..at].Concat(Pick(bad)).Concat(bytes[at..]).ToArray();
                // The spliced bytes are wrapped in correct Base64 and encrypted properly, so the
                // fault shows only when the decoded bytes are read as text.
                return Make("payload not UTF-8", command, With(fields, "d", Join(EncryptBlocks(Convert.ToBase64String(spliced), Alice))), [BadPayload]);
            }

            case 10:
            {
                var inserted = Pick(new[] { "*", "!!", "-", "=", "é", "", " ", "\n", "\r\n\t" });
                if (inserted.Trim().Length == 0)
                {
                    // A block of nothing or of whitespace beside the real ones, which Base64 decoding would skip.
                    blocks.Insert(_random.Next(blocks.Count + 1), Convert.ToBase64String(Alice.Encrypt(Encoding.UTF8.GetBytes(inserted), RSAEncryptionPadding.Pkcs1)));
                    return Make("block of nothing but whitespace", command, With(fields, "d", Join(blocks)), [BadPayload]);
                }

                // The position is always below the length, so the text is never appended at the
                // very end, where an extra = would look like padding.
                var bad = Base64(plain).Insert(_random.Next(Base64(plain).Length), inserted);
                return Make("decrypted text not Base64", command, With(fields, "d", Join(EncryptBlocks(bad, Alice))), [BadPayload]);
            }

            case 11:
            case 12:
            case 13:
                if (admin)
                {
                    // Near misses plus random text: one character short, one too many, or the
                    // lowest bit of the last character flipped, as B becomes C.
                    var wrong = _random.Next(4) switch
                    {
                        0 => plain[..^1],
                        1 => plain + "x",
                        2 => plain[..^1] + (char)(plain[^1] ^ 1),
                        _ => RandomText(1 + _random.Next(80)),
                    };
                    return Make("wrong pass phrase", command, With(fields, "d", Join(EncryptBlocks(Base64(wrong), Alice))), [PassRefused, TooManyAttempts]);
                }

                // JSON faults hold three of the sixteen draws, and also stand in below when a
                // payload has only one block.
                return JsonCase(command, fields);
            case 14:
                // Removing the only block would leave an empty payload, which has a different
                // reply.
                if (blocks.Count < 2)
                {
                    return JsonCase(command, fields);
                }

                blocks.RemoveAt(blocks.Count - 1);
                // A full block holds 100 Base64 characters, or 75 bytes, so what is left normally
                // still decodes and fails as cut-off JSON.
                return Make("payload without its last block", command, With(fields, "d", Join(blocks)), [BadJson, BadPayload]);
            default:
            {
                if (blocks.Count < 2)
                {
                    return JsonCase(command, fields);
                }

                (blocks[0], blocks[^1]) = (blocks[^1], blocks[0]);
                // Which reply comes depends on the lengths: if the last block ends in =, that
                // padding now stands in the middle and decoding fails; otherwise the text decodes
                // to scrambled JSON.
                return Make("payload blocks out of order", command, With(fields, "d", Join(blocks)), [BadJson, BadPayload]);
            }
        }
    }

    /// <summary>
    /// For LevelSave the ten rolls split into 2 for the key index, 1 for the level id, 3 for
    /// WrongShapes and 4 for TypedShapes. Commands without their own lists use WrongShapes for
    /// those rolls.
    /// </summary>
    private FuzzCase JsonCase(string command, List<(string Name, string Value)> fields)
    {
        var roll = _random.Next(10);
        if (roll < 2 && _world.BadKeys.Count > 0)
        {
            var client = Pick(_world.BadKeys.ToArray());
            // Only the token is swapped; the payload is still encrypted for Alice. The bad index
            // must therefore be reported before any decryption is tried.
            var copy = With(fields, "t", client.SessionToken);
            return Make("session key index outside the table", command, copy, ["ERROR 400 BadKeyIndex"]);
        }

        if (roll < 3 && SemanticJson.TryGetValue(command, out var semantic))
        {
            return Make("level id below 1", command, With(fields, "d", Encrypt(Pick(semantic))), ["ERROR 400 BadLevelId"]);
        }

        var json = roll < 6 || !TypedShapes.TryGetValue(command, out var typed) ? Pick(WrongShapes) : Pick(typed);
        return Make("JSON of the wrong shape", command, With(fields, "d", Encrypt(json)), [BadJson]);
    }

    /// <summary>
    /// Picks a row of variables, accepted replies, sender and payload for the command. A null
    /// sender means Alice, and a null payload keeps the valid one from Base. Rows expecting
    /// BadVariables break the form; the others are well formed but refused because of the state of
    /// the world.
    /// </summary>
    private FuzzCase? BadVariablesCase(string command, List<(string Name, string Value)> fields)
    {
        // Rows for a game that does not exist use the sum of two real ids plus 1000: ids 1 and 4
        // give 1005, well past both.
        var w = _world;
        var gsn = FuzzWorld.Gsn;
        var alice = w.Alice;
        // 65 to 164 characters, for rows where a name must be refused for its length.
        var longName = new string('n', 65 + _random.Next(100));
        (string? V, string[] Expected, WireClient? Sender, string? Payload) row = command switch
        {
            Commands.Save => (Pick(new[] { "", "2", "-1", "01", "true", " 1", "1 ", "00", "yes", "0,1", "١" }), [BadVariables], null, null),
            Commands.LevelLoad => (Pick(new[] { "", "seven", "7.5", "99999999999", "1e3", "0x10", "7 ", " 7", ",7", "7;", "--7", "2147483648" }), [BadVariables], null, null),
            Commands.RivalsLoad => (Pick(new[] { "7", "", "x,5", "7,-1", "7,abc", "7,1e9", "99999999999,5", ",5", "7,99999999999", "7;5", "7,5.5", "7,-2147483648" }), [BadVariables], null, null),
            Commands.LevelStatistics => (Pick(new[] { "", "x", "7.0", "99999999999", "7,", "1e3" }), [BadVariables], null, null),
            Commands.GameNew => _random.Next(3) switch
            {
                0 => (Pick(new[] { gsn, gsn + ",duel", $",duel,2", $"{gsn},duel,two", $"{gsn},duel,", $"{gsn},duel,2.0", $"{gsn},duel,99999999999", $"{longName},duel,2", $"{gsn},{longName},2", $"{gsn}\0,duel,2", $"{gsn},du\0el,2" }),
                    [BadVariables], null, null),
                1 => ($"{gsn},duel,{Pick(new[] { "3", "0", "1", "-2", "99", "2147483647" })}", ["ERROR 400 UnsupportedMaxPlayers"], null, null),
                _ => ($"{gsn},duel,2", ["ERROR 409 TooManyGames"], w.Full, null),
            },
            Commands.GamePlay => _random.Next(4) switch
            {
                0 => (Pick(new[] { $"{gsn},{w.Running}", $"{gsn},abc,1", $"{gsn},0,1", $"{gsn},-5,1", $"{gsn},{w.Running},x", $"{gsn},{w.Running},99999999999", $",{w.Running},1", $"{gsn},{w.Running},", gsn, "" }),
                    [BadVariables], null, null),
                1 => ($"{gsn},{w.Running},{Pick(new[] { "0", "2", "3", "100", "-1" })}", ["ERROR 409 StaleMove"], null, null),
                2 => _random.Next(5) switch
                {
                    0 => ($"{gsn},{w.Running},1", ["ERROR 409 NotYourTurn"], w.Bob, FuzzWorld.FirstMove(1)),
                    1 => ($"{gsn},{w.Waiting},1", ["ERROR 409 GameNotStarted"], null, null),
                    2 => ($"{gsn},{w.Ended},1", ["ERROR 409 GameEnded"], null, null),
                    3 => ($"{gsn},{w.Running + w.Ended + 1000},1", ["ERROR 404 GameNotFound"], null, null),
                    _ => ($"{gsn}x,{w.Running},1", ["ERROR 404 GameNotFound"], w.Full, null),
                },
                _ => ($"{gsn},{w.Running},1", ["ERROR 409 IllegalMove"], null, WireClient.GameStateJson(Pick(IllegalBoards))),
            },
            Commands.GamesLoad => (Pick(new[] { gsn, $"{gsn},2", $"{gsn},yes", $"{gsn},", ",1", $"{longName},1", "" }), [BadVariables], null, null),
            Commands.GameLoad => _random.Next(3) == 0
                ? Pick(new (string?, string[], WireClient?, string?)[]
                {
                    ($"{gsn},{w.Running + w.Ended + 1000}", ["ERROR 404 GameNotFound"], null, null),
                    ($"{gsn},{w.Running}", ["ERROR 404 GameNotFound"], w.Full, null),
                    ($"{gsn}x,{w.Running}", ["ERROR 404 GameNotFound"], null, null),
                })
                : (Pick(new[] { gsn, $"{gsn},x", $"{gsn},0", $",{w.Running}", $"{gsn},99999999999999999999", $"{gsn},-1", "", $"{gsn}\0,{w.Running}" }), [BadVariables], null, null),
            Commands.GameEnd => _random.Next(3) == 0
                ? Pick(new (string?, string[], WireClient?, string?)[]
                {
                    ($"{gsn},{w.Running}", ["0"], null, null),
                    ($"{gsn},{w.Ended}", ["0"], null, null),
                    ($"{gsn},{w.Ended}", ["0"], w.Full, null),
                    ($"{gsn}x,{w.Ended}", ["0"], w.Bob, null),
                    ($"{gsn},{w.Running + w.Ended + 1000}", ["0"], null, null),
                })
                : (Pick(new[] { gsn, $"{gsn},x", $"{gsn},0", $",{w.Ended}", $"{gsn},99999999999999999999", "" }), [BadVariables], null, null),
            Commands.GameNewTest => GameNewTestRow(),
            _ => (null, [], null, null),
        };
        if (row.V is null)
        {
            return null;
        }

        var copy = With(fields, "v", row.V);
        if (row.Sender is not null)
        {
            // The token must change together with the sender, since the expected refusal, such as
            // NotYourTurn for Bob, depends on who is asking.
            copy = With(copy, "t", row.Sender.SessionToken);
        }

        if (row.Payload is not null || (row.Sender is not null && WithPayload.Contains(command)))
        {
            // Each session has its own server key: the payload goes under the sender's.
            var sender = row.Sender ?? w.Alice;
            // The row's own payload wins; otherwise the command's normal one is encrypted again
            // for the new sender.
            var plain = row.Payload ?? (Admin.Contains(command) ? w.AdminPass : PayloadOf(command));
            copy = With(copy, "d", sender.Encrypt(Base64(plain)));
        }

        // The label is taken from the first expected reply and leaves out the variables. GameEnd
        // rows expect a plain 0, so theirs reads "refused 0".
        var kind = row.Expected[0] == BadVariables ? "variables out of form" : "refused " + row.Expected[0];
        return Make(kind, command, copy, row.Expected);
    }

    /// <summary>
    /// Boards that cannot follow the empty board of the running game, where Alice may only place a
    /// single 2. They hold two marks, the opponent's mark, unknown marks, no mark at all, or 8 or
    /// 10 cells instead of 9.
    /// </summary>
    private static readonly int[][] IllegalBoards =
    [
        [2, 2, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0], [2, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        [3, 0, 0, 0, 0, 0, 0, 0, 0], [-2, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0, 0], [2, 1, 0, 0, 0, 0, 0, 0, 0],
    ];

    /// <summary>
    /// One time in three the variables are well formed but do not match the stored players;
    /// otherwise they break the form.
    /// </summary>
    private (string?, string[], WireClient?, string?) GameNewTestRow()
    {
        var a = _world.Alice;
        var b = _world.Bob;
        var names = $"{a.Name}.{b.Name}";
        var players = $".{a.Id}.{b.Id}.";
        var gsn = FuzzWorld.Gsn;
        if (_random.Next(3) == 0)
        {
            // The first row names a player id that is expected not to exist; the second gives real
            // ids with their names in swapped order.
            return _random.Next(2) == 0
                ? ($"False,0,.{a.Id}.99999999.,{a.Name}.Guest99999999,t,{a.Id},{gsn}", ["ERROR 404 PlayerNotFound", TooManyAttempts], null, _world.AdminPass)
                : ($"False,0,{players},{b.Name}.{a.Name},t,{a.Id},{gsn}", ["ERROR 400 PlayerNameMismatch", TooManyAttempts], null, _world.AdminPass);
        }

        // Each row departs from the valid form used in Base, for example by a lower-case true, the
        // same player twice, an id that is not among the players, or False with a player id where
        // the valid form has 0.
        var v = Pick(new[]
        {
            $"yes,0,{players},{names},t,{a.Id},{gsn}", $"true,0,{players},{names},t,{a.Id},{gsn}", $"False,0,.{a.Id}.,{a.Name},t,{a.Id},{gsn}",
            $"False,0,.{a.Id}.{a.Id}.,{a.Name}.{a.Name},t,{a.Id},{gsn}", $"False,0,{players},{names},t,999999,{gsn}",
            $"True,999999,{players},{names},t,{a.Id},{gsn}", $"False,{a.Id},{players},{names},t,{a.Id},{gsn}",
            $"False,0,{players},{a.Name},t,{a.Id},{gsn}", $"False,0,{players},{names},t,{a.Id},", $"False,0,{players},{names},t,{a.Id}",
            $"False,0,.x.y.,{names},t,{a.Id},{gsn}", $"False,0,{players},{names},t,x,{gsn}", $"False,x,{players},{names},t,{a.Id},{gsn}",
            $"False,0,.{a.Id}.{b.Id}.99.,{names}.c,t,{a.Id},{gsn}", "", $"False,0,{players},{names},{new string('n', 70)},{a.Id},{gsn}",
        });
        // TooManyAttempts is not accepted here, so the form must be refused before the attempt
        // limit comes into play.
        return (v, [BadVariables], null, null);
    }

    /// <summary>
    /// Returns a request that would be accepted, in a new list on each call. Everything in it has
    /// to be valid, or a case could be refused for a second reason and miss its expected reply.
    /// </summary>
    private List<(string Name, string Value)> Base(string command)
    {
        var w = _world;
        var gsn = FuzzWorld.Gsn;
        var fields = new List<(string Name, string Value)> { ("t", w.Alice.SessionToken), ("c", command) };
        // The running game is at status 0, so the valid move carries 1; other numbers are the
        // StaleMove cases. Null means the command sends no v at all, while Load sends an empty
        // one.
        string? v = command switch
        {
            Commands.Save => "0",
            Commands.Load => "",
            Commands.LevelLoad => FuzzWorld.Level.ToString(CultureInfo.InvariantCulture),
            Commands.RivalsLoad => "7,10",
            Commands.LevelStatistics => "7",
            Commands.GameNew => $"{gsn},duel,2",
            Commands.GamePlay => $"{gsn},{w.Running},1",
            Commands.GamesLoad => $"{gsn},1",
            Commands.GameLoad or Commands.GameEnd => $"{gsn},{w.Running}",
            Commands.GameNewTest => $"False,0,.{w.Alice.Id}.{w.Bob.Id}.,{w.Alice.Name}.{w.Bob.Name},t,{w.Alice.Id},{gsn}",
            _ => null,
        };
        if (v is not null)
        {
            fields.Add(("v", v));
        }

        if (WithPayload.Contains(command))
        {
            fields.Add(("d", Encrypt(Admin.Contains(command) ? w.AdminPass : PayloadOf(command))));
        }

        return fields;
    }

    /// <summary>
    /// The JSON for Save exceeds 75 bytes, so its Base64 needs more than one block, which the
    /// lost-block and swapped-block cases rely on. A payload command with no arm of its own gets a
    /// first move.
    /// </summary>
    private static string PayloadOf(string command) => command switch
    {
        Commands.Save => """{"language":"changed","deviceModel":"model of a test device","coinFlip_states":[{"id":"c1","flipCount":4},{"id":"c2","flipCount":1}]}""",
        Commands.LevelSave => WireClient.LevelJson(FuzzWorld.Level, FuzzWorld.AlicePoints + 10, "a state long enough to need two blocks of payload"),
        _ => FuzzWorld.FirstMove(),
    };

    /// <summary>
    /// The public key of Alice's session, loaded into a new RSA object on each read. It serves the
    /// cases that must handle single blocks, where Encrypt gives only the finished payload.
    /// </summary>
    private RSA Alice
    {
        get
        {
            var rsa = RSA.Create();
            rsa.FromXmlString(_world.Server.Backend.ServerPublicKeys[_world.Alice.ServerKey]);
            return rsa;
        }
    }

    private string Encrypt(string plain) => _world.Alice.Encrypt(Base64(plain));

    /// <summary>
    /// Wrapping the text first makes it pure ASCII, so it can be cut at any character without
    /// splitting one that takes several bytes.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Cuts the text into pieces of 100 characters: 250 give blocks of 100, 100 and 50, and an
    /// empty text gives none. PKCS #1 v1.5 padding takes 11 bytes, so a 1024-bit key holds at most
    /// 117 bytes per block.
    /// </summary>
    private static List<string> EncryptBlocks(string text, RSA key)
    {
        var blocks = new List<string>();
        for (var start = 0; start < text.Length; start += 100)
        {
            var piece = text.Substring(start, Math.Min(100, text.Length - start));
            blocks.Add(Convert.ToBase64String(key.Encrypt(Encoding.UTF8.GetBytes(piece), RSAEncryptionPadding.Pkcs1)));
        }

        return blocks;
    }

    /// <summary>
    /// A comma never occurs in Base64, so it separates the blocks without ambiguity.
    /// </summary>
    private static string Join(List<string> blocks) => string.Join(",", blocks);

    /// <summary>
    /// The kind is prefixed with the command and must stay free of field values, as the body is the
    /// only place for tokens.
    /// </summary>
    private FuzzCase Make(string kind, string command, List<(string Name, string Value)> fields, string[] expected, string? contentType = "application/x-www-form-urlencoded", bool chunked = false) =>
        new(command + ": " + kind, command, Encoding.UTF8.GetBytes(Form(fields)), contentType, chunked, expected);

    /// <summary>
    /// Escaping matters for Base64 values: a bare + in a form is read as a space, and &amp; or = in
    /// random text would start new fields.
    /// </summary>
    private static string Form(List<(string Name, string Value)> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>
    /// Removes every field of that name and returns a new list, so the caller's list stays as it
    /// was.
    /// </summary>
    private static List<(string Name, string Value)> Without(List<(string Name, string Value)> fields, string name) =>
        fields.Where(f => f.Name != name).ToList();

    /// <summary>
    /// Replaces rather than adds, so no duplicate arises by accident. The changed field moves to
    /// the end of the form.
    /// </summary>
    private static List<(string Name, string Value)> With(List<(string Name, string Value)> fields, string name, string value)
    {
        var copy = Without(fields, name);
        copy.Add((name, value));
        return copy;
    }

    /// <summary>
    /// Uses exactly one draw. The array must not be empty, or the index is out of range.
    /// </summary>
    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];

    /// <summary>
    /// 32 lower-case hexadecimal digits, drawn from the seeded sequence and so repeatable.
    /// </summary>
    private string RandomToken() => Convert.ToHexStringLower(RandomBytes(16));

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Printable and odd characters (quotes, separators, non-Latin, a NUL), never an empty string unless asked.</summary>
    private string RandomText(int length)
    {
        const string Pool = "abcXYZ019 ,.;|^&=%+\"'\\<>{}[]\0\t\nÉéß漢字🙂\u200b\uFFFD";
        var chars = new StringBuilder(length);
        // Counts UTF-16 units, so an emoji added at the last place makes the text one unit longer
        // than asked. A length of 0 gives an empty string.
        while (chars.Length < length)
        {
            var c = Pool[_random.Next(Pool.Length)];
            // The emoji in the pool takes two units, and a draw may hit either half. Appending the
            // whole pair keeps lone surrogates out, which have no valid UTF-8 form and would not
            // reach the server as drawn.
            if (char.IsHighSurrogate(c) || char.IsLowSurrogate(c))
            {
                chars.Append("🙂");
                continue;
            }

            chars.Append(c);
        }

        return chars.ToString();
    }
}
