// The benchmark kernels in JavaScript, the same algorithms as Kernels.cs, one global function each.

function Nop(n) { return n; }

function Fib(n) { return n < 2 ? n : Fib(n - 1) + Fib(n - 2); }

/**
 * Zeros give the same starting contents as a new int array in C#, and leave no holes.
 */
var ring = new Array(1024).fill(0);
function IntLoop(n) {
  var a = ring, sum = 0;
  for (var i = 0; i < n; i++) {
    a[i & 1023] = i * 3 + (a[(i + 1) & 1023] >> 1);
    // The sum is a plain number that does not wrap; it matches a C# int while it stays below 2^31,
    // which at no more than 255 per step holds for over 8 million steps.
    sum += a[i & 1023] & 255;
  }
  return sum;
}

var SOLAR_MASS = 4 * Math.PI * Math.PI, DAYS = 365.24;
function body(x, y, z, vx, vy, vz, mass) { return { x: x, y: y, z: z, vx: vx * DAYS, vy: vy * DAYS, vz: vz * DAYS, mass: mass * SOLAR_MASS }; }
/**
 * Returns five new objects on each call, because advance changes them in place.
 */
function resetBodies() {
  var b = [
    body(0, 0, 0, 0, 0, 0, 1),
    body(4.84143144246472090e+00, -1.16032004402742839e+00, -1.03622044471123109e-01, 1.66007664274403694e-03, 7.69901118419740425e-03, -6.90460016972063023e-05, 9.54791938424326609e-04),
    body(8.34336671824457987e+00, 4.12479856412430479e+00, -4.03523417114321381e-01, -2.76742510726862411e-03, 4.99852801234917238e-03, 2.30417297573763929e-05, 2.85885980666130812e-04),
    body(1.28943695621391310e+01, -1.51111514016986312e+01, -2.23307578892655734e-01, 2.96460137564761618e-03, 2.37847173959480950e-03, -2.96589568540237556e-05, 4.36624404335156298e-05),
    body(1.53796971148509165e+01, -2.59193146099879641e+01, 1.79258772950371181e-01, 2.68067772490389322e-03, 1.62824170038242295e-03, -9.51592254519715870e-05, 5.15138902046611451e-05)];
  var px = 0, py = 0, pz = 0;
  for (var i = 0; i < 5; i++) { px += b[i].vx * b[i].mass; py += b[i].vy * b[i].mass; pz += b[i].vz * b[i].mass; }
  // Body 0 takes up the opposite of the others' momentum, which needs its mass to be exactly
  // SOLAR_MASS.
  b[0].vx = -px / SOLAR_MASS; b[0].vy = -py / SOLAR_MASS; b[0].vz = -pz / SOLAR_MASS;
  return b;
}
/**
 * Velocities are finished for all pairs before the last loop moves any body.
 */
function advance(bodies, dt) {
  for (var i = 0; i < 5; i++) {
    var a = bodies[i];
    for (var j = i + 1; j < 5; j++) {
      var b = bodies[j];
      var dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
      var d2 = dx * dx + dy * dy + dz * dz;
      var mag = dt / (d2 * Math.sqrt(d2));
      a.vx -= dx * b.mass * mag; a.vy -= dy * b.mass * mag; a.vz -= dz * b.mass * mag;
      b.vx += dx * a.mass * mag; b.vy += dy * a.mass * mag; b.vz += dz * a.mass * mag;
    }
  }
  for (var k = 0; k < 5; k++) { var c = bodies[k]; c.x += dt * c.vx; c.y += dt * c.vy; c.z += dt * c.vz; }
}
function energy(bodies) {
  var e = 0;
  for (var i = 0; i < 5; i++) {
    var a = bodies[i];
    e += 0.5 * a.mass * (a.vx * a.vx + a.vy * a.vy + a.vz * a.vz);
    for (var j = i + 1; j < 5; j++) {
      var b = bodies[j];
      var dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
      e -= a.mass * b.mass / Math.sqrt(dx * dx + dy * dy + dz * dz);
    }
  }
  return e;
}
function NBody(n) { var bodies = resetBodies(); for (var i = 0; i < n; i++) advance(bodies, 0.01); return energy(bodies); }

/**
 * Division here is floating point, but (i + j) * (i + j + 1) is always even, so halving it gives
 * the same whole number as integer division in C#.
 */
function A(i, j) { return 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1); }
function mulAv(n, v, av) { for (var i = 0; i < n; i++) { var s = 0; for (var j = 0; j < n; j++) s += A(i, j) * v[j]; av[i] = s; } }
function mulAtv(n, v, atv) { for (var i = 0; i < n; i++) { var s = 0; for (var j = 0; j < n; j++) s += A(j, i) * v[j]; atv[i] = s; } }
/**
 * t must be a separate array, since mulAtv reads all of it while atav is being written.
 */
function mulAtAv(n, v, t, atav) { mulAv(n, v, t); mulAtv(n, t, atav); }
var su = [], sv = [], st = [];
function SpectralNorm(n) {
  var u = su, v = sv, t = st;
  // Assigning the elements in order also lengthens the arrays when n grows; v and t are
  // overwritten by mulAtAv before their zeros are read.
  for (var i = 0; i < n; i++) { u[i] = 1; v[i] = 0; t[i] = 0; }
  for (var k = 0; k < 10; k++) { mulAtAv(n, u, t, v); mulAtAv(n, v, t, u); }
  var vbv = 0, vv = 0;
  for (var m = 0; m < n; m++) { vbv += u[m] * v[m]; vv += v[m] * v[m]; }
  return Math.sqrt(vbv / vv);
}

/**
 * Leaves carry explicit null children, so check can compare with === null and all nodes have the
 * same properties.
 */
function bottom(depth) { return depth > 0 ? { left: bottom(depth - 1), right: bottom(depth - 1) } : { left: null, right: null }; }
function check(node) { return node.left === null ? 1 : 1 + check(node.left) + check(node.right); }
function BinaryTrees(maxDepth) {
  var total = check(bottom(maxDepth + 1));
  var longLived = bottom(maxDepth);
  for (var d = 4; d <= maxDepth; d += 2) {
    var iterations = 1 << (maxDepth - d + 4);
    for (var i = 0; i < iterations; i++) total += check(bottom(d));
  }
  return total + check(longLived);
}

/**
 * Collects the pieces in an array and joins them once, in place of a string builder.
 */
function StringBuild(n) {
  var parts = [];
  for (var i = 0; i < n; i++) { parts.push("item"); parts.push(String(i)); parts.push(";"); }
  var s = parts.join("");
  // The shift halves and rounds down, like integer division. n = 2 gives 12 characters with 'i'
  // (105) in the middle, so 117; for n = 0 the result is NaN rather than an exception.
  return s.length + s.charCodeAt(s.length >> 1);
}

/**
 * The range includes hi. The shorter part is sorted by recursion and the longer by the loop, which
 * limits the stack depth.
 */
function quicksort(a, lo, hi) {
  while (lo < hi) {
    var pivot = a[(lo + hi) >> 1], i = lo, j = hi;
    while (i <= j) {
      while (a[i] < pivot) i++;
      while (a[j] > pivot) j--;
      if (i <= j) { var t = a[i]; a[i] = a[j]; a[j] = t; i++; j--; }
    }
    if (j - lo < hi - i) { quicksort(a, lo, j); lo = i; } else { quicksort(a, i, hi); hi = j; }
  }
}
var data = [];
function QuickSort(n) {
  var a = data, seed = 42;
  // Math.imul keeps the low 32 bits of the product exactly. An ordinary multiplication could
  // exceed 2^53 and round those bits away, and the sequence would no longer match C#.
  for (var i = 0; i < n; i++) { seed = (Math.imul(seed, 1103515245) + 12345) & 0x7fffffff; a[i] = seed % 100000; }
  quicksort(a, 0, n - 1);
  var c = 0;
  for (var k = 0; k < n; k += 97) c = (c * 31 + a[k]) & 0xffffff;
  return c;
}

/**
 * The base method is only a placeholder for an abstract one; both subclasses override it.
 */
class Shape { size(k) { return 0; } }
class Small extends Shape { size(k) { return k + 1; } }
class Large extends Shape { size(k) { return k * 2; } }
/**
 * Up and Down share no base class: having a step method is all that the calls in VirtualCalls
 * need.
 */
class Up { step(k) { return k + 3; } }
class Down { step(k) { return k - 1; } }
var shapes = [new Small(), new Large()], steps = [new Up(), new Down()];
function VirtualCalls(n) {
  var acc = 0;
  for (var i = 0; i < n; i++) acc = (acc + shapes[i & 1].size(i) + steps[(i >> 1) & 1].step(i)) & 0xffffff;
  return acc;
}

var funcs = [function (x) { return x + 7; }, function (x) { return x ^ 0x55; }];
function DelegateCalls(n) {
  var acc = 0, f = funcs[0], g = funcs[1];
  for (var i = 0; i < n; i++) acc = (acc + ((i & 1) === 0 ? f(i) : g(i))) & 0xffffff;
  return acc;
}

var list = [];
function HostCalls(n) {
  // Empties the same array instead of creating another, so the returned length is n.
  list.length = 0;
  var s = 0;
  for (var i = 0; i < n; i++) { s += Math.sqrt(i); list.push(i); }
  return s + list.length;
}

// ===== Game-shaped kernels (those without structs, host types or LINQ) =====

var cells = new Array(1024).fill(0);
function ElementCompound(n) {
  var a = cells, r = 7;
  for (var i = 0; i < n; i++) {
    // The | 0 wraps the sum to a signed 32-bit value, as += does on a C# int.
    a[i & 1023] = (a[i & 1023] + (i ^ r)) | 0;
    r = a[(i * 7) & 1023] & 0xffff;
  }
  var check = 0;
  // The multiplication stays exact in a double, and & reduces it modulo 2^32, so this matches
  // wrapping int arithmetic even for negative elements. Zeroing prepares the next call.
  for (var i = 0; i < 1024; i++) { check = (check * 31 + a[i]) & 0xffffff; a[i] = 0; }
  return check;
}

var composite = [];
function Sieve(n) {
  for (var i = 0; i < n; i++) composite[i] = false;
  var count = 0;
  for (var i = 2; i < n; i++) {
    if (composite[i]) continue;
    count++;
    // i * i is exact in a double far beyond the 32-bit range, so no wider type is needed here.
    for (var j = i * i; j < n; j += i) composite[j] = true;
  }
  return count;
}

var movers = [];
for (var i = 0; i < 16; i++) movers.push({ x: i * 100, vx: 0 });
function ObjectFields(n) {
  var b = movers;
  // Both declarations of i in this function name one variable, which is harmless because this loop
  // ends before the next one assigns it.
  for (var i = 0; i < 16; i++) { b[i].x = i * 100; b[i].vx = 0; }
  var check = 0;
  for (var k = 0; k < n; k++) {
    var i = k & 15, j = (k >> 4) & 15;
    var d = b[i].x - b[j].x;
    // The shift keeps the sign of d, and the mask brings a negative velocity back into 0 to 4095.
    b[i].vx = (b[i].vx - (d >> 4)) & 0xfff;
    b[i].x = (b[i].x + (b[i].vx >> 2)) & 0xfff;
    check = (check + b[i].x) & 0xffffff;
  }
  return check;
}

function FieldCompound(n) {
  var c = { hits: 0, sum: 0, last: 0 };
  for (var i = 0; i < n; i++) {
    c.hits += 1;
    c.sum += i & 255;
    c.last ^= i;
  }
  return (c.hits + c.sum + c.last) & 0xffffff;
}

function StateMachine(n) {
  var state = 0, score = 0, seed = 1;
  for (var i = 0; i < n; i++) {
    // Math.imul again, so that the inputs and therefore the state transitions are the same as in
    // C#.
    seed = (Math.imul(seed, 1103515245) + 12345) & 0x7fffffff;
    var input = (seed >> 16) & 3;
    switch (state) {
      case 0: state = input == 0 ? 1 : 0; break;
      case 1: state = input == 1 ? 2 : input == 2 ? 0 : 1; score += 1; break;
      case 2: state = input == 3 ? 3 : 1; score += 2; break;
      case 3: state = 0; score += 5; break;
    }
  }
  return score;
}

var keys = [];
for (var i = 0; i < 64; i++) keys.push("item" + i);
function StringKeys(n) {
  // A new map on each call, so counts start from nothing; its cost is bounded by the 64 keys, not
  // by n.
  var counts = new Map();
  for (var i = 0; i < n; i++) {
    var key = keys[(i * 7) & 63];
    // get returns undefined for a new key, which || turns into 0; a stored count is at least 1, so
    // it is never replaced.
    var c = counts.get(key) || 0;
    counts.set(key, c + 1);
  }
  return counts.get("item0") * 1000 + counts.size;
}
