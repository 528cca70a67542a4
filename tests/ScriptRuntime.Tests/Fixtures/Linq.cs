// LINQ to objects over arrays, List<T> and script iterators, with script lambdas (closures and
// static ones) over host and script element types, and query syntax.
using System;
using System.Collections.Generic;
using System.Linq;

namespace Fixtures.Linq
{
    /// <summary>
    /// Runs LINQ to Objects operators with lambdas over arrays, lists and a class declared here,
    /// and flattens the results into strings or int arrays. Orders builds a fresh list on each
    /// call, so the queries that use it share no state. Most of the operators are lazy: the work
    /// happens when ToArray, string.Join, Sum or a similar consumer enumerates the query, and
    /// Deferred makes that timing visible.
    /// </summary>
    public sealed class Order { public string Customer = ""; public decimal Amount; public int Year; public override string ToString() => Customer + ":" + Amount; }

    public static class Queries
    {
        static List<Order> Orders() => new()
        {
            new Order { Customer = "ann", Amount = 10.5m, Year = 2020 }, new Order { Customer = "bob", Amount = 3m, Year = 2021 },
            new Order { Customer = "ann", Amount = 7.25m, Year = 2021 }, new Order { Customer = "cy", Amount = 99m, Year = 2020 },
        };

        public static int[] OverArrays()
        {
            int[] v = { 5, 3, 8, 1, 9, 2 };
            int threshold = 2;
            // Keeps 5, 3, 8, 9, scales and sorts them to 90, 80, 50, 30, then drops the first: 80,
            // 50, 30.
            return v.Where(x => x > threshold).Select(x => x * 10).OrderByDescending(x => x).Skip(1).Take(3).ToArray();
        }

        public static string Aggregates()
        {
            int[] v = { 4, 8, 15, 16, 23, 42 };
            // Without a seed, Aggregate starts from 4 and runs 0, -15, -46, -115, -272, so the
            // order of elements matters. LastOrDefault finds nothing above 100 and gives 0.
            return $"{v.Sum()} {v.Average()} {v.Min()} {v.Max()} {v.Count(x => x % 2 == 0)} {v.Aggregate((a, b) => a * 2 - b)} {v.Any(x => x > 40)} {v.All(x => x > 3)} {v.First(x => x > 10)} {v.LastOrDefault(x => x > 100)} {v.Contains(15)}";
        }

        public static string OverScriptObjects()
        {
            var orders = Orders();
            var byCustomer = orders.GroupBy(o => o.Customer).OrderBy(g => g.Key).Select(g => $"{g.Key}={g.Sum(o => o.Amount)}");
            var top = orders.OrderByDescending(o => o.Amount).ThenBy(o => o.Year).First();
            // ToDictionary throws on a repeated key; the year filter leaves ann only once.
            var dict = orders.Where(o => o.Year == 2020).ToDictionary(o => o.Customer, o => o);
            return $"{string.Join(",", byCustomer)} {top} {dict["cy"].Amount} {orders.Max(o => o.Amount)} {orders.Select(o => o.Customer).Distinct().Count()}";
        }

        public static string QuerySyntax()
        {
            // The amount filter drops bob, and ann's two orders sort by falling amount, giving
            // annFalse, annFalse, cyTrue.
            var q = from o in Orders()
                    where o.Amount > 5
                    let big = o.Amount > 50
                    orderby o.Customer, o.Amount descending
                    select new { o.Customer, Big = big };
            // An inner join: bob has no partner and disappears, ann matches twice, and the results
            // keep the order of the orders.
            var joined = from o in Orders()
                         join n in new[] { ("ann", "Ann A."), ("cy", "Cy C.") } on o.Customer equals n.Item1
                         select n.Item2 + o.Year;
            return string.Join(";", q.Select(x => x.Customer + x.Big)) + " | " + string.Join(";", joined);
        }

        public static string SetOperations()
        {
            int[] a = { 1, 2, 3, 4 }, b = { 3, 4, 5 };
            // The set operators keep first-seen order, and Zip stops at the shorter input: 3, 8,
            // 15.
            return string.Join(",", a.Union(b)) + " " + string.Join(",", a.Intersect(b)) + " " + string.Join(",", a.Except(b)) + " " + string.Join(",", a.Zip(b, (x, y) => x * y)) + " " + string.Join(",", a.Concat(b).Reverse());
        }

        public static string SelectManyAndLookup()
        {
            var words = new List<string> { "apple", "avocado", "banana" };
            var letters = words.SelectMany(w => w.Take(2)).ToList();
            var lookup = words.ToLookup(w => w[0]);
            // The second lambda parameter is the zero-based index, so 1 to 4 become 0, 2, 6, 12.
            return $"{new string(letters.ToArray())} {lookup['a'].Count()} {string.Join(",", Enumerable.Range(1, 4).Select((x, i) => x * i))} {string.Join(",", Enumerable.Repeat("z", 2))}";
        }

        public static string Deferred()
        {
            var list = new List<int> { 1, 2 };
            int calls = 0;
            // Nothing runs here. The 3 added afterwards is included, and each enumeration calls
            // the lambda again: Sum gives 12 after three calls, Count gives 3 and brings calls to
            // 6.
            var q = list.Select(x => { calls++; return x * 2; });
            list.Add(3);
            int first = q.Sum();
            int again = q.Count();
            return $"{first} {again} {calls}";
        }

        /// <summary>
        /// The last chunk is shorter, not padded: 1+2, 3+4 and 5 give 3, 7, 5.
        /// </summary>
        public static int[] Chunks() => new[] { 1, 2, 3, 4, 5 }.Chunk(2).Select(c => c.Sum()).ToArray();
    }
}
