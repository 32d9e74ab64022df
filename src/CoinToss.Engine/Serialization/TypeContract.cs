using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace CoinToss.Engine.Serialization;

internal enum ContractKind : byte
{
    Unsupported,
    Boolean,
    Byte,
    SignedByte,
    Int16,
    UnsignedInt16,
    Int32,
    UnsignedInt32,
    Int64,
    UnsignedInt64,
    Single,
    Double,
    String,
    DateTime,
    Enum,
    Nullable,
    Array,
    List,
    Object,
}

/// <summary>How one type is written and read; built once per type and cached for the life of the process.</summary>
internal sealed class TypeContract
{
    private static readonly ConcurrentDictionary<Type, TypeContract> Cache = new();
    private static readonly Lock BuildGate = new();

    private TypeContract(Type type, ContractKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }
    public ContractKind Kind { get; }

    /// <summary>The element of an array or list, or the underlying type of a nullable.</summary>
    public TypeContract? Element { get; private set; }

    /// <summary>The serialised fields of an object, base class fields first, each class's in declaration order.</summary>
    public FieldContract[] Fields { get; private set; } = [];

    public bool IsReference => Kind is ContractKind.String or ContractKind.Array or ContractKind.List or ContractKind.Object && !Type.IsValueType;

    public static TypeContract For(Type type)
    {
        if (Cache.TryGetValue(type, out var contract))
        {
            return contract;
        }

        // Building walks nested types, which may refer back to the type being built; a lock keeps the
        // half-built contracts of one walk away from other threads until the walk is done.
        lock (BuildGate)
        {
            var building = new Dictionary<Type, TypeContract>();
            contract = Build(type, building);
            foreach (var (builtType, built) in building)
            {
                Cache.TryAdd(builtType, built);
            }

            return contract;
        }
    }

    public object CreateInstance() => Activator.CreateInstance(Type)!;

    private static TypeContract Build(Type type, Dictionary<Type, TypeContract> building)
    {
        if (Cache.TryGetValue(type, out var cached) || building.TryGetValue(type, out cached))
        {
            return cached;
        }

        var contract = new TypeContract(type, KindOf(type));
        building[type] = contract;
        switch (contract.Kind)
        {
            case ContractKind.Array:
                contract.Element = Build(type.GetElementType()!, building);
                break;
            case ContractKind.List:
            case ContractKind.Nullable:
                contract.Element = Build(type.GetGenericArguments()[0], building);
                break;
            case ContractKind.Object:
                contract.Fields = SerialisedFields(type)
                    .Select(field => new FieldContract(field, Build(field.FieldType, building)))
                    .Where(field => field.Contract.Kind != ContractKind.Unsupported)
                    .ToArray();
                break;
        }

        if (contract.Element is { Kind: ContractKind.Unsupported })
        {
            // A list of something we cannot write is left out, like a field of that type.
            building[type] = contract = new TypeContract(type, ContractKind.Unsupported);
        }

        return contract;
    }

    private static ContractKind KindOf(Type type)
    {
        if (type.IsEnum)
        {
            return ContractKind.Enum;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ContractKind.Boolean;
            case TypeCode.Byte: return ContractKind.Byte;
            case TypeCode.SByte: return ContractKind.SignedByte;
            case TypeCode.Int16: return ContractKind.Int16;
            case TypeCode.UInt16: return ContractKind.UnsignedInt16;
            case TypeCode.Int32: return ContractKind.Int32;
            case TypeCode.UInt32: return ContractKind.UnsignedInt32;
            case TypeCode.Int64: return ContractKind.Int64;
            case TypeCode.UInt64: return ContractKind.UnsignedInt64;
            case TypeCode.Single: return ContractKind.Single;
            case TypeCode.Double: return ContractKind.Double;
            case TypeCode.String: return ContractKind.String;
            case TypeCode.DateTime: return ContractKind.DateTime;
            case TypeCode.Char:
            case TypeCode.Decimal:
            case TypeCode.DBNull:
                return ContractKind.Unsupported;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? ContractKind.Array : ContractKind.Unsupported;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ContractKind.List;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            return ContractKind.Nullable;
        }

        var isPlainObject = type != typeof(object)
                            && !type.IsAbstract && !type.IsInterface && !type.IsPointer && !type.IsByRef
                            && !type.ContainsGenericParameters
                            && !typeof(Delegate).IsAssignableFrom(type)
                            // Dictionaries, sets and the like have constructors but no fields worth writing.
                            && !typeof(IEnumerable).IsAssignableFrom(type)
                            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
        return isPlainObject ? ContractKind.Object : ContractKind.Unsupported;
    }

    private static IEnumerable<FieldInfo> SerialisedFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var current = type; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            chain.Push(current);
        }

        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            // Metadata order is declaration order for compiled C#; GetFields itself promises no order.
            fields.AddRange(declaring.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(field => !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                .OrderBy(field => field.MetadataToken));
        }

        // A field hidden by one of the same name in a derived class is not written twice.
        return fields.Where((field, index) => !fields.Skip(index + 1).Any(later => later.Name == field.Name));
    }
}

/// <summary>One serialised field: its JSON key and how its value is written and read.</summary>
internal sealed class FieldContract(FieldInfo field, TypeContract contract)
{
    public FieldInfo Field { get; } = field;
    public TypeContract Contract { get; } = contract;
    public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(field.Name);
    public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(field.Name);
    public string Name => Field.Name;
}
