using System.Text.Json;
using System.Text.Json.Serialization;
using Nethereum.ABI.FunctionEncoding;
using Nethereum.ABI.Model;

namespace BubbleShooter.Wallet;

/// <summary>
/// A contract's ABI read into the encoder's model: its constructor, functions and errors with
/// their parameter lists. The JSON is read through a generated reader, so nothing here looks
/// types up at run time; calls are encoded from the parameter lists alone.
/// </summary>
internal sealed class ContractAbi
{
    // An ABI is a list of a few dozen entries; anything far larger is not one.
    private const int MaxEntries = 4096;
    private const int MaxDepth = 16;

    private readonly Dictionary<string, FunctionABI> functions;
    private readonly HashSet<string> unsupported;

    private ContractAbi(ConstructorABI? constructor, Dictionary<string, FunctionABI> functions, HashSet<string> unsupported, ErrorABI[] errors)
    {
        Constructor = constructor;
        this.functions = functions;
        this.unsupported = unsupported;
        Errors = errors;
    }

    /// <summary>The constructor, or null when the ABI lists none (it then takes no arguments).</summary>
    public ConstructorABI? Constructor { get; }

    public IReadOnlyList<ErrorABI> Errors { get; }

    public IEnumerable<FunctionABI> Functions => functions.Values;

    /// <summary>The number of arguments a deployment gives the constructor.</summary>
    public int ConstructorInputs => Constructor?.InputParameters?.Length ?? 0;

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
            throw new FormatException("The ABI is not a JSON list of entries.", e);
        }

        if (entries == null)
        {
            throw new FormatException("The ABI is not a JSON list of entries.");
        }

        if (entries.Length > MaxEntries)
        {
            throw new FormatException($"The ABI lists more than {MaxEntries} entries.");
        }

        ConstructorABI? constructor = null;
        var functions = new Dictionary<string, FunctionABI>(StringComparer.Ordinal);
        var unsupported = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<ErrorABI>();
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                throw new FormatException("The ABI has an entry that is not an object.");
            }

            // Entries without a type are functions, as compilers wrote them before "type" was required.
            switch (entry.Type ?? "function")
            {
                case "constructor":
                    constructor = new ConstructorABI { InputParameters = Parameters(entry.Inputs, "the constructor") };
                    break;
                case "function":
                    var name = Name(entry);
                    if (HasTuple(entry.Inputs) || HasTuple(entry.Outputs))
                    {
                        // Encoding a tuple maps it onto a class at run time; no function this game calls takes one.
                        unsupported.Add(name);
                        break;
                    }

                    bool constant = entry.Constant == true || entry.StateMutability is "view" or "pure";
                    var function = new FunctionABI(name, constant)
                    {
                        InputParameters = Parameters(entry.Inputs, name),
                        OutputParameters = Parameters(entry.Outputs, name),
                    };

                    // Overloads share a name; the game calls each of its functions by name, so the first is kept.
                    functions.TryAdd(name, function);
                    break;
                case "error":
                    var errorName = Name(entry);
                    if (!HasTuple(entry.Inputs))
                    {
                        errors.Add(new ErrorABI(errorName) { InputParameters = Parameters(entry.Inputs, errorName) });
                    }

                    break;
                case "event" or "fallback" or "receive":
                    break;
                default:
                    throw new FormatException("The ABI has an entry of an unknown type.");
            }
        }

        return new ContractAbi(constructor, functions, unsupported, [.. errors]);
    }

    /// <summary>The named function, or a <see cref="WalletException"/> saying why it cannot be called.</summary>
    public FunctionABI Function(string name)
    {
        if (functions.TryGetValue(name, out var function))
        {
            return function;
        }

        throw unsupported.Contains(name)
            ? new WalletException($"The contract's function \"{name}\" takes or returns a tuple, which this wallet does not encode.")
            : new WalletException($"The contract has no function \"{name}\".");
    }

    /// <summary>A function call's data: the selector, then the arguments, as hex with "0x".</summary>
    public static string EncodeCall(FunctionABI function, object[] values) =>
        new FunctionCallEncoder().EncodeRequest(function.Sha3Signature, function.InputParameters ?? [], values);

    /// <summary>A deployment's data: the bytecode with the constructor's arguments after it.</summary>
    public string EncodeDeployment(string bytecode, object[] values) =>
        new ConstructorCallEncoder().EncodeRequest(bytecode, Constructor?.InputParameters ?? [], values);

    /// <summary>What a call returned, one value per output of the function.</summary>
    public static List<ParameterOutput> DecodeOutput(FunctionABI function, string data) =>
        new FunctionCallDecoder().DecodeDefaultData(data, function.OutputParameters ?? []);

    private static string Name(AbiEntry entry) =>
        string.IsNullOrEmpty(entry.Name) ? throw new FormatException("The ABI has a function or error without a name.") : entry.Name;

    private static bool HasTuple(AbiParameter[]? parameters) =>
        parameters != null && parameters.Any(p => p?.Type is { } type && type.StartsWith("tuple", StringComparison.Ordinal));

    private static Parameter[] Parameters(AbiParameter[]? parameters, string owner)
    {
        if (parameters == null)
        {
            return [];
        }

        var result = new Parameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p == null || string.IsNullOrEmpty(p.Type))
            {
                throw new FormatException($"The ABI gives a parameter of {owner} without a type.");
            }

            try
            {
                result[i] = new Parameter(p.Type, p.Name, i + 1, p.InternalType);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or FormatException)
            {
                throw new FormatException($"The ABI gives a parameter of {owner} a type the encoder does not know.", e);
            }
        }

        return result;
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
