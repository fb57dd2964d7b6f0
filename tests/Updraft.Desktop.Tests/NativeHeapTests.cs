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
        // Free space the heap already holds (other tests in this process, some running meanwhile, leave some) is handed
        // out before a mapping is asked for at all, whatever the threshold: each block taken from it is held, and the
        // next one asked for. With the threshold raised to the freed block's size, every one would come from the heap.
        var taken = new List<nint>();
        try
        {
            var mapped = false;
            while (!mapped && taken.Count < 64)
            {
                var block = NativeMemory.Alloc(NativeHeap.LargeBlockBytes * 4);
                taken.Add((nint)block);
                // glibc keeps a block's size just before it; the bit of value 2 marks a block with a mapping of its own.
                mapped = (((ulong*)block)[-1] & 2UL) == 2UL;
            }
            Assert.True(mapped, $"none of {taken.Count} blocks of {NativeHeap.LargeBlockBytes * 4} bytes had a mapping of its own");
        }
        finally
        {
            foreach (var block in taken)
                NativeMemory.Free((void*)block);
        }
    }
}
