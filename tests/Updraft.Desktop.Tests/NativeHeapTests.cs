using System.Runtime.InteropServices;

namespace Updraft.Desktop.Tests;

public sealed unsafe class NativeHeapTests
{
    [Fact]
    public void A_large_block_keeps_a_mapping_of_its_own_after_a_larger_one_was_freed()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepLargeBlocksApart());
        if (!OperatingSystem.IsLinux())
            return;
        // Left to itself, glibc would raise its threshold to the freed block's size and take the next block from the
        // main heap, which seldom gives freed space back.
        NativeMemory.Free(NativeMemory.Alloc(4 << 20));
        var block = NativeMemory.Alloc(NativeHeap.LargeBlockBytes * 4);
        try
        {
            // glibc keeps a block's size just before it; the bit of value 2 marks a block with a mapping of its own.
            Assert.Equal(2UL, ((ulong*)block)[-1] & 2UL);
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
