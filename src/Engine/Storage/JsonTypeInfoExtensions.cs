using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Storage;

/// <summary>
/// The typed contract of <typeparamref name="T"/> under a set of options whose resolver is a generated
/// context: serialising through it needs no reflection, and a type the context lacks throws at once
/// in every build instead of only in the native one.
/// </summary>
public static class JsonTypeInfoExtensions
{
    public static JsonTypeInfo<T> For<T>(this JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
