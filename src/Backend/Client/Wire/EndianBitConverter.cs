/*
 * Turns integers and floating-point numbers into bytes and back in a byte order that the chosen
 * object fixes, whatever order the machine uses. The abstract base implements the float and double
 * conversions once, by passing their bit patterns to the unsigned integer methods. The two sealed
 * classes supply those integer methods through BinaryPrimitives, one for each order. Callers
 * normally take one of the two shared instances, and must read with the same order that was used
 * for writing.
 */
using System.Buffers.Binary;

namespace Backend.Client;

/// <summary>Conversions of fixed-width numbers to and from bytes in one byte order.</summary>
public interface IBitConverter
{
    /// <summary>
    /// Describes the order this converter produces, not that of the machine.
    /// </summary>
    bool IsLittleEndian { get; }

    /// <summary>
    /// Writes start at the first byte of the span and fill exactly the size of the type, here two
    /// bytes. A shorter span throws ArgumentOutOfRangeException; bytes beyond the value stay
    /// untouched.
    /// </summary>
    void CopyBytes(short value, Span<byte> destination);

    void CopyBytes(ushort value, Span<byte> destination);

    void CopyBytes(int value, Span<byte> destination);

    void CopyBytes(uint value, Span<byte> destination);

    void CopyBytes(long value, Span<byte> destination);

    void CopyBytes(ulong value, Span<byte> destination);

    void CopyBytes(float value, Span<byte> destination);

    void CopyBytes(double value, Span<byte> destination);

    /// <summary>
    /// Reads only the leading bytes the type needs and ignores the rest, so a caller moves through
    /// a buffer by slicing it. Too short a span throws.
    /// </summary>
    short ToInt16(ReadOnlySpan<byte> source);

    ushort ToUInt16(ReadOnlySpan<byte> source);

    int ToInt32(ReadOnlySpan<byte> source);

    uint ToUInt32(ReadOnlySpan<byte> source);

    long ToInt64(ReadOnlySpan<byte> source);

    ulong ToUInt64(ReadOnlySpan<byte> source);

    float ToSingle(ReadOnlySpan<byte> source);

    double ToDouble(ReadOnlySpan<byte> source);
}

/// <summary>
/// Stateless byte-order converters; floats travel as their IEEE 754 bit patterns.
/// <see cref="Big"/> is the network order MessagePack uses.
/// </summary>
public abstract class EndianBitConverter : IBitConverter
{
    /// <summary>
    /// One instance of each order can be shared between threads because the converters hold no
    /// state.
    /// </summary>
    public static readonly EndianBitConverter Big = new BigEndianBitConverter();
    public static readonly EndianBitConverter Little = new LittleEndianBitConverter();

    public abstract bool IsLittleEndian { get; }

    public abstract void CopyBytes(short value, Span<byte> destination);

    public abstract void CopyBytes(ushort value, Span<byte> destination);

    public abstract void CopyBytes(int value, Span<byte> destination);

    public abstract void CopyBytes(uint value, Span<byte> destination);

    public abstract void CopyBytes(long value, Span<byte> destination);

    public abstract void CopyBytes(ulong value, Span<byte> destination);

    /// <summary>
    /// The bits are reinterpreted, not rounded: 1.0f is 0x3F800000, which the big-endian converter
    /// writes as 3F 80 00 00. The unsigned overload of the subclass decides the order.
    /// </summary>
    public void CopyBytes(float value, Span<byte> destination) => CopyBytes(BitConverter.SingleToUInt32Bits(value), destination);

    /// <summary>
    /// Same route with eight bytes: 1.0 is 0x3FF0000000000000.
    /// </summary>
    public void CopyBytes(double value, Span<byte> destination) => CopyBytes(BitConverter.DoubleToUInt64Bits(value), destination);

    public abstract short ToInt16(ReadOnlySpan<byte> source);

    public abstract ushort ToUInt16(ReadOnlySpan<byte> source);

    public abstract int ToInt32(ReadOnlySpan<byte> source);

    public abstract uint ToUInt32(ReadOnlySpan<byte> source);

    public abstract long ToInt64(ReadOnlySpan<byte> source);

    public abstract ulong ToUInt64(ReadOnlySpan<byte> source);

    /// <summary>
    /// Inverse of the float overload of CopyBytes: the subclass assembles the four bytes, then the
    /// bits are taken as a float.
    /// </summary>
    public float ToSingle(ReadOnlySpan<byte> source) => BitConverter.UInt32BitsToSingle(ToUInt32(source));

    public double ToDouble(ReadOnlySpan<byte> source) => BitConverter.UInt64BitsToDouble(ToUInt64(source));
}

/// <summary>
/// Puts the most significant byte first: the int 0x01020304 becomes 01 02 03 04.
/// </summary>
public sealed class BigEndianBitConverter : EndianBitConverter
{
    public override bool IsLittleEndian => false;

    /// <summary>
    /// Negative values are written in two's complement, so -2 becomes FF FE.
    /// </summary>
    public override void CopyBytes(short value, Span<byte> destination) => BinaryPrimitives.WriteInt16BigEndian(destination, value);

    public override void CopyBytes(ushort value, Span<byte> destination) => BinaryPrimitives.WriteUInt16BigEndian(destination, value);

    public override void CopyBytes(int value, Span<byte> destination) => BinaryPrimitives.WriteInt32BigEndian(destination, value);

    public override void CopyBytes(uint value, Span<byte> destination) => BinaryPrimitives.WriteUInt32BigEndian(destination, value);

    public override void CopyBytes(long value, Span<byte> destination) => BinaryPrimitives.WriteInt64BigEndian(destination, value);

    public override void CopyBytes(ulong value, Span<byte> destination) => BinaryPrimitives.WriteUInt64BigEndian(destination, value);

    /// <summary>
    /// The sign comes from the top bit of the first byte: FF FE gives -2 here but 65534 from
    /// ToUInt16.
    /// </summary>
    public override short ToInt16(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt16BigEndian(source);

    public override ushort ToUInt16(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt16BigEndian(source);

    public override int ToInt32(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt32BigEndian(source);

    public override uint ToUInt32(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt32BigEndian(source);

    public override long ToInt64(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt64BigEndian(source);

    public override ulong ToUInt64(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt64BigEndian(source);
}

/// <summary>
/// Puts the least significant byte first: the int 0x01020304 becomes 04 03 02 01.
/// </summary>
public sealed class LittleEndianBitConverter : EndianBitConverter
{
    public override bool IsLittleEndian => true;

    public override void CopyBytes(short value, Span<byte> destination) => BinaryPrimitives.WriteInt16LittleEndian(destination, value);

    /// <summary>
    /// For example, 258 (0x0102) becomes 02 01.
    /// </summary>
    public override void CopyBytes(ushort value, Span<byte> destination) => BinaryPrimitives.WriteUInt16LittleEndian(destination, value);

    public override void CopyBytes(int value, Span<byte> destination) => BinaryPrimitives.WriteInt32LittleEndian(destination, value);

    public override void CopyBytes(uint value, Span<byte> destination) => BinaryPrimitives.WriteUInt32LittleEndian(destination, value);

    public override void CopyBytes(long value, Span<byte> destination) => BinaryPrimitives.WriteInt64LittleEndian(destination, value);

    public override void CopyBytes(ulong value, Span<byte> destination) => BinaryPrimitives.WriteUInt64LittleEndian(destination, value);

    public override short ToInt16(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt16LittleEndian(source);

    /// <summary>
    /// Bytes 02 01 give 258; the big-endian converter would read the same two as 513.
    /// </summary>
    public override ushort ToUInt16(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt16LittleEndian(source);

    public override int ToInt32(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt32LittleEndian(source);

    public override uint ToUInt32(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt32LittleEndian(source);

    public override long ToInt64(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt64LittleEndian(source);

    public override ulong ToUInt64(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt64LittleEndian(source);
}
