using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nethereum.Util;

namespace BubbleShooter.Wallet;

/// <summary>
/// A contract's ABI: its constructor, functions and errors with their parameter types, read
/// through a generated JSON reader, and the encoding of calls and decoding of answers for the
/// elementary types (uint/int of any width, address, bool, bytes1-32, bytes, string). Arrays,
/// tuples and fixed-point numbers are named as not encoded when a function that takes them is
/// called; nothing here looks types up at run time.
/// </summary>
internal sealed class ContractAbi
{
    // An ABI is a list of a few dozen entries; anything far larger is not one.
    private const int MaxEntries = 4096;
    private const int MaxDepth = 16;

    private readonly Dictionary<string, AbiFunction> functions;
    private readonly HashSet<string> unsupported;

    private ContractAbi(AbiType[]? constructor, Dictionary<string, AbiFunction> functions, HashSet<string> unsupported, AbiError[] errors)
    {
        ConstructorParameters = constructor ?? [];
        this.functions = functions;
        this.unsupported = unsupported;
        Errors = errors;
    }

    /// <summary>The constructor's parameters; none when the ABI lists no constructor.</summary>
    public IReadOnlyList<AbiType> ConstructorParameters { get; }

    public IReadOnlyList<AbiError> Errors { get; }

    public IEnumerable<AbiFunction> Functions => functions.Values;

    /// <summary>The number of arguments a deployment gives the constructor.</summary>
    public int ConstructorInputs => ConstructorParameters.Count;

    /// <summary>
    /// Reads an ABI's JSON text (the array of entries). A text that is not an ABI is a
    /// <see cref="FormatException"/> naming what is wrong, never quoting the text.
    /// </summary>
    public static ContractAbi Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        AbiEntry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize(json, new AbiJsonContext(new JsonSerializerOptions { MaxDepth = MaxDepth }).AbiEntryArray);
        }
        catch (JsonException e)
        {
            throw new FormatException("it is not a JSON list of entries.", e);
        }

        if (entries == null)
        {
            throw new FormatException("it is not a JSON list of entries.");
        }

        if (entries.Length > MaxEntries)
        {
            throw new FormatException($"it lists more than {MaxEntries} entries.");
        }

        AbiType[]? constructor = null;
        bool constructorUnsupported = false;
        var functions = new Dictionary<string, AbiFunction>(StringComparer.Ordinal);
        var unsupported = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<AbiError>();
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                throw new FormatException("it has an entry that is not an object.");
            }

            // Entries without a type are functions, as compilers wrote them before "type" was required.
            switch (entry.Type ?? "function")
            {
                case "constructor":
                    constructor = Types(entry.Inputs, "the constructor");
                    constructorUnsupported = constructor == null;
                    break;
                case "function":
                    var name = Name(entry);
                    var inputs = Types(entry.Inputs, name);
                    var outputs = Types(entry.Outputs, name);
                    if (inputs == null || outputs == null)
                    {
                        unsupported.Add(name);
                    }
                    else
                    {
                        // Overloads share a name; the game calls each of its functions by name, so the first is kept.
                        functions.TryAdd(name, new AbiFunction(name, inputs, outputs));
                    }

                    break;
                case "error":
                    var errorName = Name(entry);
                    if (Types(entry.Inputs, errorName) is { } errorInputs)
                    {
                        errors.Add(new AbiError(errorName, Selector(errorName, errorInputs)));
                    }

                    break;
                case "event" or "fallback" or "receive":
                    break;
                default:
                    throw new FormatException("it has an entry of an unknown type.");
            }
        }

        if (constructorUnsupported)
        {
            throw new FormatException("its constructor takes an array, a tuple or a fixed-point number, which this wallet does not encode.");
        }

        return new ContractAbi(constructor, functions, unsupported, [.. errors]);
    }

    /// <summary>The named function, or a <see cref="WalletException"/> saying why it cannot be called.</summary>
    public AbiFunction Function(string name)
    {
        if (functions.TryGetValue(name, out var function))
        {
            return function;
        }

        throw unsupported.Contains(name)
            ? new WalletException($"The contract's function \"{name}\" takes or returns an array, a tuple or a fixed-point number, which this wallet does not encode.")
            : new WalletException($"The contract has no function \"{name}\".");
    }

    /// <summary>A function call's data: the selector, then the arguments, as hex with "0x".</summary>
    public static string EncodeCall(AbiFunction function, IReadOnlyList<object> values) =>
        "0x" + function.Selector + Convert.ToHexStringLower(AbiType.Encode(function.Inputs, values));

    /// <summary>A deployment's data: the bytecode with the constructor's arguments after it.</summary>
    public string EncodeDeployment(string bytecode, IReadOnlyList<object> values)
    {
        var code = bytecode.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? bytecode[2..] : bytecode;
        if (code.Length % 2 != 0 || !WalletKeys.IsHex(code))
        {
            throw new FormatException("the contract's bytecode is not hexadecimal.");
        }

        return "0x" + code + Convert.ToHexStringLower(AbiType.Encode([.. ConstructorParameters], values));
    }

    /// <summary>What a call returned, one value per output of the function.</summary>
    public static object[] DecodeOutput(AbiFunction function, string data) => AbiType.Decode(function.Outputs, data);

    // The first four bytes of the Keccak-256 of the canonical signature, as 8 hex digits.
    internal static string Selector(string name, AbiType[] parameters)
    {
        var signature = name + "(" + string.Join(',', parameters.Select(p => p.Canonical)) + ")";
        return Convert.ToHexStringLower(new Sha3Keccack().CalculateHash(Encoding.UTF8.GetBytes(signature)).AsSpan(0, 4));
    }

    private static string Name(AbiEntry entry) =>
        string.IsNullOrEmpty(entry.Name) ? throw new FormatException("it has a function or error without a name.") : entry.Name;

    // Null when a parameter has a type that is valid in an ABI but not one this wallet encodes.
    private static AbiType[]? Types(AbiParameter[]? parameters, string owner)
    {
        if (parameters == null)
        {
            return [];
        }

        var result = new AbiType[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i]?.Type;
            if (string.IsNullOrEmpty(type))
            {
                throw new FormatException($"it gives a parameter of {owner} no type.");
            }

            if (AbiType.Parse(type) is not { } parsed)
            {
                return null;
            }

            result[i] = parsed;
        }

        return result;
    }
}

/// <summary>A function of the ABI with its selector (8 hex digits).</summary>
internal sealed class AbiFunction(string name, AbiType[] inputs, AbiType[] outputs)
{
    public string Name { get; } = name;

    public AbiType[] Inputs { get; } = inputs;

    public AbiType[] Outputs { get; } = outputs;

    public string Selector { get; } = ContractAbi.Selector(name, inputs);
}

/// <summary>A custom error of the ABI, known by its selector in a revert.</summary>
internal sealed record AbiError(string Name, string Selector);

/// <summary>One elementary ABI type and its 32-byte-word encoding.</summary>
internal sealed class AbiType
{
    private enum Kind { Uint, Int, Address, Bool, FixedBytes, Bytes, String }

    private readonly Kind kind;

    // Bits for uint/int, bytes for bytesN.
    private readonly int size;

    private AbiType(Kind kind, int size, string canonical)
    {
        this.kind = kind;
        this.size = size;
        Canonical = canonical;
    }

    /// <summary>The type as the selector's signature writes it ("uint" is "uint256").</summary>
    public string Canonical { get; }

    private bool IsDynamic => kind is Kind.Bytes or Kind.String;

    /// <summary>
    /// The type named, or null for a valid type this wallet does not encode (arrays, tuples,
    /// fixed-point numbers, function pointers). A name that is no ABI type is a <see cref="FormatException"/>.
    /// </summary>
    public static AbiType? Parse(string type)
    {
        if (type.EndsWith(']') || type.StartsWith("tuple", StringComparison.Ordinal) || type == "function"
            || type.StartsWith("fixed", StringComparison.Ordinal) || type.StartsWith("ufixed", StringComparison.Ordinal))
        {
            return null;
        }

        switch (type)
        {
            case "address":
                return new(Kind.Address, 20, type);
            case "bool":
                return new(Kind.Bool, 1, type);
            case "string":
                return new(Kind.String, 0, type);
            case "bytes":
                return new(Kind.Bytes, 0, type);
            case "uint" or "int":
                return new(type == "uint" ? Kind.Uint : Kind.Int, 256, type + "256");
        }

        if (type.StartsWith("bytes", StringComparison.Ordinal) && Width(type[5..]) is { } n && n is >= 1 and <= 32)
        {
            return new(Kind.FixedBytes, n, type);
        }

        foreach (var (prefix, kind) in new[] { ("uint", Kind.Uint), ("int", Kind.Int) })
        {
            if (type.StartsWith(prefix, StringComparison.Ordinal) && Width(type[prefix.Length..]) is { } bits && bits is >= 8 and <= 256 && bits % 8 == 0)
            {
                return new(kind, bits, type);
            }
        }

        throw new FormatException("it names a parameter type that is not an ABI type.");
    }

    private static int? Width(string digits) =>
        digits.Length is > 0 and <= 3 && digits.All(char.IsAsciiDigit) && digits[0] != '0' ? int.Parse(digits, CultureInfo.InvariantCulture) : null;

    /// <summary>The head-and-tail encoding of the values for these types (without a selector).</summary>
    public static byte[] Encode(IReadOnlyList<AbiType> types, IReadOnlyList<object> values)
    {
        if (types.Count != values.Count)
        {
            throw new ArgumentException($"{types.Count} values are needed, {values.Count} were given.");
        }

        var head = new byte[32 * types.Count];
        var tail = new List<byte>();
        for (int i = 0; i < types.Count; i++)
        {
            var word = head.AsSpan(32 * i, 32);
            if (types[i].IsDynamic)
            {
                Unsigned(new BigInteger(head.Length + tail.Count), word);
                tail.AddRange(types[i].EncodeDynamic(values[i]));
            }
            else
            {
                types[i].EncodeStatic(values[i], word);
            }
        }

        return [.. head, .. tail];
    }

    /// <summary>The values of these types in the hex data a call returned.</summary>
    public static object[] Decode(IReadOnlyList<AbiType> types, string hex)
    {
        var digits = hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? hex.AsSpan(2) : hex.AsSpan();
        if (digits.Length % 2 != 0 || !WalletKeys.IsHex(digits))
        {
            throw new FormatException("the returned data is not hexadecimal");
        }

        var data = Convert.FromHexString(digits);
        if (data.Length < 32 * types.Count)
        {
            throw new FormatException($"the returned data has {data.Length} bytes, fewer than {types.Count} values take");
        }

        var values = new object[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            var word = data.AsSpan(32 * i, 32);
            values[i] = types[i].IsDynamic ? types[i].DecodeDynamic(data, word) : types[i].DecodeStatic(word);
        }

        return values;
    }

    private void EncodeStatic(object value, Span<byte> word)
    {
        switch (kind)
        {
            case Kind.Uint or Kind.Int:
                var number = Integer(value);
                var (min, max) = kind == Kind.Uint
                    ? (BigInteger.Zero, BigInteger.Pow(2, size) - 1)
                    : (-BigInteger.Pow(2, size - 1), BigInteger.Pow(2, size - 1) - 1);
                if (number < min || number > max)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), $"The value does not fit a {Canonical}.");
                }

                // Two's complement over the whole word: negative numbers are padded with ones.
                Unsigned(number.Sign < 0 ? BigInteger.Pow(2, 256) + number : number, word);
                break;
            case Kind.Address:
                if (value is not string address || !WalletKeys.IsValidAddress(address))
                {
                    throw new ArgumentException("An address parameter takes an address text (40 hex digits).");
                }

                Convert.FromHexString(address.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? address[2..] : address).CopyTo(word[12..]);
                break;
            case Kind.Bool:
                word[31] = value is bool b ? (byte)(b ? 1 : 0) : throw new ArgumentException("A bool parameter takes true or false.");
                break;
            case Kind.FixedBytes:
                var bytes = value as byte[] ?? throw new ArgumentException($"A {Canonical} parameter takes bytes.");
                if (bytes.Length != size)
                {
                    throw new ArgumentException($"A {Canonical} parameter takes {size} bytes, {bytes.Length} were given.");
                }

                bytes.CopyTo(word);
                break;
        }
    }

    private byte[] EncodeDynamic(object value)
    {
        var bytes = kind == Kind.String
            ? Encoding.UTF8.GetBytes(value as string ?? throw new ArgumentException("A string parameter takes text."))
            : value as byte[] ?? throw new ArgumentException("A bytes parameter takes bytes.");
        var encoded = new byte[32 + ((bytes.Length + 31) / 32 * 32)];
        Unsigned(new BigInteger(bytes.Length), encoded.AsSpan(0, 32));
        bytes.CopyTo(encoded, 32);
        return encoded;
    }

    private object DecodeStatic(ReadOnlySpan<byte> word)
    {
        var value = new BigInteger(word, isUnsigned: true, isBigEndian: true);
        switch (kind)
        {
            case Kind.Uint:
                return value < BigInteger.Pow(2, size) ? value : throw new FormatException($"the returned value does not fit a {Canonical}");
            case Kind.Int:
                var signed = new BigInteger(word, isUnsigned: false, isBigEndian: true);
                return signed >= -BigInteger.Pow(2, size - 1) && signed < BigInteger.Pow(2, size - 1) ? signed : throw new FormatException($"the returned value does not fit a {Canonical}");
            case Kind.Address:
                return value < BigInteger.Pow(2, 160) ? WalletKeys.Checksummed("0x" + Convert.ToHexStringLower(word[12..])) : throw new FormatException("the returned address has more than 20 bytes");
            case Kind.Bool:
                return value <= 1 ? value == 1 : throw new FormatException("the returned bool is neither 0 nor 1");
            default:
                return word[..size].ToArray();
        }
    }

    private object DecodeDynamic(byte[] data, ReadOnlySpan<byte> offsetWord)
    {
        var offset = new BigInteger(offsetWord, isUnsigned: true, isBigEndian: true);
        if (offset > data.Length - 32)
        {
            throw new FormatException("the returned data points past its end");
        }

        var length = new BigInteger(data.AsSpan((int)offset, 32), isUnsigned: true, isBigEndian: true);
        if (length > data.Length - (int)offset - 32)
        {
            throw new FormatException("the returned data is shorter than the length it gives");
        }

        var bytes = data.AsSpan((int)offset + 32, (int)length);
        return kind == Kind.String ? new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes) : bytes.ToArray();
    }

    private static BigInteger Integer(object value) => value switch
    {
        BigInteger b => b,
        int i => i,
        long l => l,
        uint u => u,
        ulong u => u,
        _ => throw new ArgumentException("A number parameter takes a whole number."),
    };

    private static void Unsigned(BigInteger value, Span<byte> word)
    {
        word.Clear();
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        bytes.CopyTo(word[(32 - bytes.Length)..]);
    }
}

/// <summary>One entry of an ABI as the JSON writes it.</summary>
internal sealed class AbiEntry
{
    [JsonPropertyName("type")]
    public string? Type { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("inputs")]
    public AbiParameter[]? Inputs { get; set; }

    [JsonPropertyName("outputs")]
    public AbiParameter[]? Outputs { get; set; }

    [JsonPropertyName("stateMutability")]
    public string? StateMutability { get; set; }

    [JsonPropertyName("constant")]
    public bool? Constant { get; set; }
}

/// <summary>A parameter of an ABI entry.</summary>
internal sealed class AbiParameter
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("type")]
    public string? Type { get; set; }

    [JsonPropertyName("internalType")]
    public string? InternalType { get; set; }
}

[JsonSerializable(typeof(AbiEntry[]))]
internal sealed partial class AbiJsonContext : JsonSerializerContext;
