using System.Collections.Generic;

namespace PemoClient
{
    /// <summary>A row of a text table.</summary>
    public interface ITableItem
    {
        /// <summary>The row's key, boxed (integer, text or enumeration value).</summary>
        object Key();
    }

    public interface ITableManager
    {
        string TableName();
        object TableData { get; }
    }

    /// <summary>
    /// Read-only table: loads "TxtTable/" + <see cref="TableName"/> the first time the manager is
    /// used and indexes the rows by key. A missing or malformed table leaves no rows: every lookup
    /// misses and nothing throws; <see cref="Problem"/> says what is wrong with the file.
    /// </summary>
    public abstract class TableManager<T, U> : global::Singleton<U>, ITableManager
        where T : ITableItem, new()
        where U : TableManager<T, U>, new()
    {
        public delegate bool FilterItems(T item);

        protected T[] mItemArray;
        protected Dictionary<object, int> mKeyItemMap;

        protected TableManager()
        {
            mKeyItemMap = new Dictionary<object, int>();
            mItemArray = TableParser.Parse<T>(TableName(), out mProblem) ?? System.Array.Empty<T>();
            for (int i = 0; i < mItemArray.Length; i++)
            {
                var key = mItemArray[i]?.Key();
                if (key == null)
                {
                    Engine.Logging.Log.Warning(TableName() + ": row " + (i + 1) + " has no key.");
                    continue;
                }
                mKeyItemMap[key] = i;
            }
        }

        public abstract string TableName();

        readonly string mProblem;

        /// <summary>What is wrong with the table's file, in the player's words; null when it read whole.</summary>
        public string Problem => mProblem;

        public virtual object TableData => mItemArray;

        /// <summary>The row whose key equals <paramref name="key"/> (same boxed type), or none.</summary>
        public T GetItem(object key)
        {
            if (key == null) return default;
            return mKeyItemMap.TryGetValue(key, out int i) ? mItemArray[i] : default;
        }

        /// <summary>All rows in file order (the shared array, not a copy).</summary>
        public T[] GetAllItem() => mItemArray;

        /// <summary>A new list of the rows that pass <paramref name="filter"/>, in file order.</summary>
        public List<T> GetAllItem(FilterItems filter)
        {
            var list = new List<T>();
            if (filter == null) return list;
            foreach (var item in mItemArray)
                if (filter(item)) list.Add(item);
            return list;
        }

        /// <summary>
        /// A new array of the rows from <paramref name="startIndex"/> up to, not including,
        /// <paramref name="endIndex"/> (lowered to the row count). A range outside the rows or an
        /// end below the start gives an empty array.
        /// </summary>
        public T[] GetSomeItem(int startIndex, int endIndex)
        {
            int count = mItemArray.Length;
            if (endIndex > count) endIndex = count;
            if (startIndex < 0 || startIndex > count || endIndex <= startIndex) return System.Array.Empty<T>();
            var result = new T[endIndex - startIndex];
            System.Array.Copy(mItemArray, startIndex, result, 0, result.Length);
            return result;
        }
    }
}
