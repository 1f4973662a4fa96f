using System.ComponentModel;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Corvane.Binding;

/// <summary>A value that tells when it changes; bindings read and write it through <see cref="BoxedValue"/>.</summary>
public abstract class ObservableValue
{
    public event EventHandler? ValueChanged;

    public abstract Type ValueType { get; }

    /// <summary>The value; a written value is converted to <see cref="ValueType"/>.</summary>
    public abstract object? BoxedValue { get; set; }

    protected void OnValueChanged() => ValueChanged?.Invoke(this, EventArgs.Empty);
}

/// <summary>An observable value of one type; setting an equal value raises nothing.</summary>
public sealed class ObservableValue<T> : ObservableValue
{
    private T value;

    public ObservableValue() => value = default!;

    public ObservableValue(T value) => this.value = value;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            OnValueChanged();
        }
    }

    public override Type ValueType => typeof(T);

    public override object? BoxedValue
    {
        get => value;
        set => Value = (T)ValueConversion.To(value, typeof(T))!;
    }

    public override string ToString() => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>Base of view models: property changes are announced by name.</summary>
public abstract class BindableModel : INotifyPropertyChanged
{
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Stores the value and announces it, unless it equals the stored one.</summary>
    protected bool Set<T>(ref T field, T value, [CallerMemberName] string? propertyName = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Notify(propertyName);
        return true;
    }

    protected void Notify([CallerMemberName] string? propertyName = null) =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}

/// <summary>The conversions a binding applies between a source and a target of different types.</summary>
public static class ValueConversion
{
    /// <summary>The value as <paramref name="type"/>: null gives the type's default, numbers and texts convert invariantly.</summary>
    /// <exception cref="InvalidCastException">No conversion exists.</exception>
    public static object? To(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (value is null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string)) return Convert.ToString(value, CultureInfo.InvariantCulture);
        if (plain.IsEnum) return value is string s ? Enum.Parse(plain, s) : Enum.ToObject(plain, value);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(plain))
            return Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"Cannot convert {value.GetType().FullName} to {type.FullName}.");
    }
}
