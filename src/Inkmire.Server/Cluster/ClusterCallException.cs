using Orleans.Serialization;
using Orleans.Serialization.Buffers;
using Orleans.Serialization.Codecs;
using Orleans.Serialization.Serializers;
using Orleans.Serialization.WireProtocol;

namespace Inkmire.Server;

/// <summary>
/// A failure that met a call on the cluster, as it reaches a caller on another node when no codec of the
/// cluster's serializer carries its own type: the name of that type and its message. The exceptions within it
/// travel as they are where they can, in this form where they cannot.
/// </summary>
[GenerateSerializer, Alias("Inkmire.ClusterCallException")]
public sealed class ClusterCallException : Exception
{
    public ClusterCallException(Exception cause) : base(cause.Message, cause.InnerException)
    {
        CauseType = cause.GetType().FullName ?? cause.GetType().Name;
    }

    /// <summary>The full name of the cause's type.</summary>
    [Id(0)] public string CauseType { get; private set; }

    /// <summary>The short name of the type of a failure, or of its cause when it came in this form.</summary>
    public static string TypeOf(Exception e) => e is ClusterCallException c ? c.CauseType[(c.CauseType.LastIndexOf('.') + 1)..] : e.GetType().Name;
}

/// <summary>
/// Writes an exception that the cluster's serializer has no codec for as a <see cref="ClusterCallException"/>.
/// The serializer carries the exceptions of the runtime and of .NET, and those whose types have serializers
/// generated, but not those of a library such as the database driver: a call's failure that was one, or held
/// one, reached a caller on another node as the serializer's own failure, with the cause lost. The same holds
/// wherever an exception crosses nodes: the answer to a call, a grain that failed to activate.
/// </summary>
sealed class ForeignExceptions(IServiceProvider services) : IGeneralizedCodec
{
    ExceptionCodec? carried;
    IFieldCodec<ClusterCallException>? form;

    // Resolved at first use: the serializer's codecs are made while its provider gathers this one.
    ExceptionCodec Carried => carried ??= services.GetRequiredService<ExceptionCodec>();
    IFieldCodec<ClusterCallException> Form => form ??= services.GetRequiredService<ICodecProvider>().GetCodec<ClusterCallException>();

    public bool IsSupportedType(Type type) =>
        typeof(Exception).IsAssignableFrom(type) && !typeof(AggregateException).IsAssignableFrom(type) && !Carried.IsSupportedType(type);

    public void WriteField<TBufferWriter>(ref Writer<TBufferWriter> writer, uint fieldIdDelta, Type? expectedType, object? value)
        where TBufferWriter : System.Buffers.IBufferWriter<byte> =>
        Form.WriteField(ref writer, fieldIdDelta, expectedType!, value is null ? null! : new ClusterCallException((Exception)value));

    // What this codec writes is read as a ClusterCallException, by that type's own codec.
    public object ReadValue<TInput>(ref Reader<TInput> reader, Field field) => Form.ReadValue(ref reader, field)!;
}
