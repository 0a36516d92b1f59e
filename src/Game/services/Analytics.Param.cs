/*
 * Holds the values that analytics events are made of, built by the AddEvent methods and then
 * queued for sending. The public Param constructors pass through one private constructor, which
 * records the value's kind next to three value slots, so a reader must check ValueType before
 * picking a slot. An Event joins a list of these with a type, and both derive their Name from that
 * type unless it is Custom.
 */
using System.Globalization;

namespace Vornak.HyperCasual;

public partial class Analytics
{
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }

    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Boolean = 3,
    }

    /// <summary>One typed event parameter; string values are cut to 99 UTF-16 units.</summary>
    public readonly struct Param
    {
        private const int MaxStringLength = 99;

        public readonly ParamType Type;
        public readonly ValueType ValueType;
        public readonly string? CustomName;
        public readonly long IntValue;
        public readonly double FloatValue;
        /// <summary>
        /// Null for numeric values; the string constructors store "" when given null.
        /// </summary>
        public readonly string? StringValue;

        public Param(string customName, string? value) : this(ParamType.Custom, customName, ValueType.String, 0, 0, Cut(value)) { }

        public Param(string customName, double value) : this(ParamType.Custom, customName, ValueType.Float, 0, value, null) { }

        /// <summary>
        /// An int argument binds here rather than to the double overload, so 5 is recorded as Int
        /// while 5.0 is recorded as Float.
        /// </summary>
        public Param(string customName, long value) : this(ParamType.Custom, customName, ValueType.Int, value, 0, null) { }

        public Param(ParamType type, long value) : this(type, null, ValueType.Int, value, 0, null) { }

        public Param(ParamType type, double value) : this(type, null, ValueType.Float, 0, value, null) { }

        public Param(ParamType type, string? value) : this(type, null, ValueType.String, 0, 0, Cut(value)) { }

        private Param(ParamType type, string? customName, ValueType valueType, long i, double f, string? s)
        {
            Type = type;
            CustomName = customName;
            ValueType = valueType;
            IntValue = i;
            FloatValue = f;
            StringValue = s;
        }

        /// <summary>The custom name, or the parameter type's name.</summary>
        public string Name => Type == ParamType.Custom ? CustomName ?? "" : Type.ToString();

        public override string ToString() => ValueType switch
        {
            ValueType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
            ValueType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => StringValue ?? "",
        };

        /// <summary>
        /// A 120-unit string keeps its first 99 units; one of exactly 99 passes unchanged.
        /// </summary>
        private static string Cut(string? value) =>
            value == null ? "" : value.Length > MaxStringLength ? value[..MaxStringLength] : value;
    }

    /// <summary>One queued event: its type, the custom name of a custom event and its parameters.</summary>
    public sealed class Event
    {
        public Event(EventType type, string? customName, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            // A name given with a predefined type is dropped, so LevelStart with "x" still reports
            // as "LevelStart".
            CustomName = type == EventType.Custom ? customName : null;
            // The list is kept by reference, so changing it after queuing changes the event; null
            // becomes empty, which lets readers loop without a check.
            Parameters = parameters ?? Array.Empty<Param>();
        }

        public EventType Type { get; }

        public string? CustomName { get; }

        public IReadOnlyList<Param> Parameters { get; }

        public string Name => Type == EventType.Custom ? CustomName ?? "" : Type.ToString();

        public override string ToString()
        {
            var s = "Event: " + Name + " Parameters: ";
            // One "arg" parameter holding "x" adds "arg=x " with its trailing space.
            for (var i = 0; i < Parameters.Count; i++)
                s += string.Format(CultureInfo.InvariantCulture, "{0}={1} ", Parameters[i].Name, Parameters[i]);
            return s + "\n";
        }
    }
}
