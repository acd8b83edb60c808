using System.Globalization;
using System.Runtime.InteropServices;

namespace PixelZoo.Platform;

/// <summary>
/// Limits a child process puts on itself before it touches untrusted input, so that even work its parent cannot see
/// into stops: memory it may still map, processor seconds, no network at all, and death with its parent. Linux only;
/// elsewhere nothing is applied and the parent's watch on time and memory is what stops it.
/// </summary>
public static partial class SelfLimits
{
    /// <summary>What was put in place, for the child to tell.</summary>
    public sealed record Applied(bool Memory, bool Processor, bool NoNetwork, bool DiesWithParent);

    /// <param name="moreAddressSpace">Address space the process may map beyond what it has mapped now.</param>
    /// <param name="processorSeconds">Processor time after which the kernel ends it.</param>
    public static Applied Apply(long moreAddressSpace, int processorSeconds)
    {
        if (!OperatingSystem.IsLinux()) return new Applied(false, false, false, false);
        bool orphan = prctl(SetDeathSignal, SigKill, 0, 0, 0) == 0;
        bool cpu = SetLimit(LimitCpu, (ulong)processorSeconds);
        bool memory = MappedBytes() is long now and > 0 && SetLimit(LimitAddressSpace, (ulong)(now + moreAddressSpace));
        return new Applied(memory, cpu, ForbidSockets(), orphan);
    }

    private static bool SetLimit(int resource, ulong value)
    {
        var limit = new RLimit { Current = value, Max = value };
        return setrlimit(resource, ref limit) == 0;
    }

    /// <summary>The address space mapped now, from /proc/self/statm.</summary>
    private static long? MappedBytes()
    {
        try
        {
            var first = File.ReadAllText("/proc/self/statm").Split(' ')[0];
            return long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var pages) ? pages * Environment.SystemPageSize : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// A seccomp filter on every thread: no socket can be made (nor an io_uring, which could make one), so nothing the
    /// child runs can reach the network or another program, whatever it is asked to load.
    /// </summary>
    private static unsafe bool ForbidSockets()
    {
        long seccompCall = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 317,
            Architecture.Arm64 => 277,
            _ => -1,
        };
        if (seccompCall < 0) return false;
        if (prctl(SetNoNewPrivileges, 1, 0, 0, 0) != 0) return false;
        const ushort Load = 0x20, Equal = 0x15, AtLeast = 0x35, Return = 0x06;
        const uint Arch = 4, Number = 0, X64 = 0xC000003E, Arm64 = 0xC00000B7;
        const uint Allow = 0x7FFF0000, Refuse = 0x00050000 | 13; // EACCES
        Filter[] program =
        [
            new(Load, 0, 0, Arch),
            new(Equal, 0, 4, X64),
            new(Load, 0, 0, Number),
            new(AtLeast, 7, 0, 0x40000000), // the x32 calls
            new(Equal, 6, 0, 41),           // socket
            new(Equal, 5, 4, 425),          // io_uring_setup
            new(Equal, 0, 3, Arm64),
            new(Load, 0, 0, Number),
            new(Equal, 2, 0, 198),          // socket
            new(Equal, 1, 0, 425),          // io_uring_setup
            new(Return, 0, 0, Allow),
            new(Return, 0, 0, Refuse),
        ];
        fixed (Filter* p = program)
        {
            var prog = new Program { Length = (ushort)program.Length, Filters = p };
            const long SetModeFilter = 1, AllThreads = 1;
            return syscall(seccompCall, SetModeFilter, AllThreads, (nint)(&prog)) == 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Filter(ushort code, byte ifTrue, byte ifFalse, uint k)
    {
        public readonly ushort Code = code;
        public readonly byte IfTrue = ifTrue, IfFalse = ifFalse;
        public readonly uint K = k;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Program
    {
        public ushort Length;
        public Filter* Filters;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current, Max;
    }

    // Linux's numbers: the limits, prctl's options, the signal.
    private const int LimitCpu = 0, LimitAddressSpace = 9;
    private const int SetDeathSignal = 1, SetNoNewPrivileges = 38;
    private const ulong SigKill = 9;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, ref RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int prctl(int option, ulong a, ulong b, ulong c, ulong d);

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number, long a, long b, nint c);
}
