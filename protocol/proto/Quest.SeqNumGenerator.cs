namespace com.zorv.proto;

public partial class Quest
{
    /// <summary>Sequence numbers of quests, one series per process, seeded from the clock so that a
    /// restarted process is unlikely to reuse the numbers of its predecessor.</summary>
    internal sealed class SeqNumGenerator
    {
        public static readonly SeqNumGenerator Shared;

        private readonly Lock interLocker = new();
        private int count;

        // An explicit static constructor seeds the series at its first use, not earlier.
        static SeqNumGenerator() => Shared = new SeqNumGenerator(Seed(GetCurrentMilliseconds()));

        public SeqNumGenerator(int count) => this.count = count;

        /// <summary>The next number; wraps from the int32 maximum to the minimum, and skips 0,
        /// which marks a quest without a number.</summary>
        public int Gen()
        {
            lock (interLocker)
            {
                count = unchecked(count + 1);
                if (count == 0)
                    count = 1;
                return count;
            }
        }

        /// <summary>The first count of a process: epoch milliseconds modulo 1000000.</summary>
        public static int Seed(long milliseconds) => (int)(((milliseconds % 1000000) + 1000000) % 1000000);

        public static long GetCurrentMilliseconds() => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
    }
}
