namespace PemoClient
{
    public static partial class GameTool
    {
        /// <summary>
        /// The checksum table: entry i is the register of the most-significant-bit-first CRC-32
        /// (polynomial 0x04C11DB7) after shifting in the byte i.
        /// </summary>
        public static readonly uint[] CrcTable = MakeCrcTable();

        static uint[] MakeCrcTable()
        {
            var table = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint r = i << 24;
                for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
                table[i] = r;
            }
            return table;
        }

        /// <summary>
        /// The file lists' checksum: starts at 0xFFFFFFFF, shifts right through the table above,
        /// no final XOR. The published lists hold values of exactly this rule, so it stays as it
        /// is; feeding one piece's result as the next piece's start gives the whole's checksum.
        /// </summary>
        public static ulong GetCRC32(byte[] bytes, int len, ulong crc = 0xFFFFFFFFul)
        {
            if (bytes == null) return crc;
            int n = Math.Min(len, bytes.Length);
            for (int i = 0; i < n; i++) crc = (crc >> 8) ^ CrcTable[(crc ^ bytes[i]) & 0xFF];
            return crc;
        }
    }
}
