-- The benchmark kernels in Lua 5.4, the same algorithms as Kernels.cs, one global function each.

function Nop(n) return n end

function Fib(n) if n < 2 then return n end return Fib(n - 1) + Fib(n - 2) end

local ring = {}
for i = 0, 1023 do ring[i] = 0 end
function IntLoop(n)
  local a, sum = ring, 0
  for i = 0, n - 1 do
    a[i & 1023] = i * 3 + (a[(i + 1) & 1023] >> 1)
    sum = sum + (a[i & 1023] & 255)
  end
  return sum
end

local PI = math.pi
local SOLAR_MASS = 4 * PI * PI
local DAYS = 365.24
local function body(x, y, z, vx, vy, vz, mass)
  return { x = x, y = y, z = z, vx = vx * DAYS, vy = vy * DAYS, vz = vz * DAYS, mass = mass * SOLAR_MASS }
end
local function resetBodies()
  local b = {
    body(0, 0, 0, 0, 0, 0, 1),
    body(4.84143144246472090e+00, -1.16032004402742839e+00, -1.03622044471123109e-01, 1.66007664274403694e-03, 7.69901118419740425e-03, -6.90460016972063023e-05, 9.54791938424326609e-04),
    body(8.34336671824457987e+00, 4.12479856412430479e+00, -4.03523417114321381e-01, -2.76742510726862411e-03, 4.99852801234917238e-03, 2.30417297573763929e-05, 2.85885980666130812e-04),
    body(1.28943695621391310e+01, -1.51111514016986312e+01, -2.23307578892655734e-01, 2.96460137564761618e-03, 2.37847173959480950e-03, -2.96589568540237556e-05, 4.36624404335156298e-05),
    body(1.53796971148509165e+01, -2.59193146099879641e+01, 1.79258772950371181e-01, 2.68067772490389322e-03, 1.62824170038242295e-03, -9.51592254519715870e-05, 5.15138902046611451e-05),
  }
  local px, py, pz = 0, 0, 0
  for i = 1, 5 do px = px + b[i].vx * b[i].mass; py = py + b[i].vy * b[i].mass; pz = pz + b[i].vz * b[i].mass end
  b[1].vx = -px / SOLAR_MASS; b[1].vy = -py / SOLAR_MASS; b[1].vz = -pz / SOLAR_MASS
  return b
end
local sqrt = math.sqrt
local function advance(bodies, dt)
  for i = 1, 5 do
    local a = bodies[i]
    for j = i + 1, 5 do
      local b = bodies[j]
      local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
      local d2 = dx * dx + dy * dy + dz * dz
      local mag = dt / (d2 * sqrt(d2))
      a.vx = a.vx - dx * b.mass * mag; a.vy = a.vy - dy * b.mass * mag; a.vz = a.vz - dz * b.mass * mag
      b.vx = b.vx + dx * a.mass * mag; b.vy = b.vy + dy * a.mass * mag; b.vz = b.vz + dz * a.mass * mag
    end
  end
  for i = 1, 5 do local a = bodies[i]; a.x = a.x + dt * a.vx; a.y = a.y + dt * a.vy; a.z = a.z + dt * a.vz end
end
local function energy(bodies)
  local e = 0
  for i = 1, 5 do
    local a = bodies[i]
    e = e + 0.5 * a.mass * (a.vx * a.vx + a.vy * a.vy + a.vz * a.vz)
    for j = i + 1, 5 do
      local b = bodies[j]
      local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
      e = e - a.mass * b.mass / sqrt(dx * dx + dy * dy + dz * dz)
    end
  end
  return e
end
function NBody(n)
  local bodies = resetBodies()
  for _ = 1, n do advance(bodies, 0.01) end
  return energy(bodies)
end

local function A(i, j) return 1.0 / ((i + j) * (i + j + 1) // 2 + i + 1) end
local function mulAv(n, v, av) for i = 0, n - 1 do local s = 0.0; for j = 0, n - 1 do s = s + A(i, j) * v[j] end; av[i] = s end end
local function mulAtv(n, v, atv) for i = 0, n - 1 do local s = 0.0; for j = 0, n - 1 do s = s + A(j, i) * v[j] end; atv[i] = s end end
local function mulAtAv(n, v, t, atav) mulAv(n, v, t); mulAtv(n, t, atav) end
local su, sv, st, sn = {}, {}, {}, -1
function SpectralNorm(n)
  local u, v, t = su, sv, st
  for i = 0, n - 1 do u[i] = 1.0; v[i] = 0.0; t[i] = 0.0 end
  for _ = 1, 10 do mulAtAv(n, u, t, v); mulAtAv(n, v, t, u) end
  local vbv, vv = 0.0, 0.0
  for i = 0, n - 1 do vbv = vbv + u[i] * v[i]; vv = vv + v[i] * v[i] end
  return sqrt(vbv / vv)
end

local function bottom(depth)
  if depth > 0 then return { left = bottom(depth - 1), right = bottom(depth - 1) } end
  return {}
end
local function check(node) if node.left == nil then return 1 end return 1 + check(node.left) + check(node.right) end
function BinaryTrees(maxDepth)
  local total = check(bottom(maxDepth + 1))
  local longLived = bottom(maxDepth)
  for d = 4, maxDepth, 2 do
    local iterations = 1 << (maxDepth - d + 4)
    for _ = 1, iterations do total = total + check(bottom(d)) end
  end
  return total + check(longLived)
end

function StringBuild(n)
  local parts, k = {}, 0
  for i = 0, n - 1 do parts[k + 1] = "item"; parts[k + 2] = tostring(i); parts[k + 3] = ";"; k = k + 3 end
  local s = table.concat(parts)
  return #s + string.byte(s, #s // 2 + 1)
end

local function quicksort(a, lo, hi)
  while lo < hi do
    local pivot, i, j = a[(lo + hi) >> 1], lo, hi
    while i <= j do
      while a[i] < pivot do i = i + 1 end
      while a[j] > pivot do j = j - 1 end
      if i <= j then a[i], a[j] = a[j], a[i]; i = i + 1; j = j - 1 end
    end
    if j - lo < hi - i then quicksort(a, lo, j); lo = i else quicksort(a, i, hi); hi = j end
  end
end
local data = {}
function QuickSort(n)
  local a, seed = data, 42
  for i = 0, n - 1 do seed = (seed * 1103515245 + 12345) & 0x7fffffff; a[i] = seed % 100000 end
  quicksort(a, 0, n - 1)
  local check = 0
  for i = 0, n - 1, 97 do check = (check * 31 + a[i]) & 0xffffff end
  return check
end

-- Virtual and interface calls become method calls through each object's metatable.
local Small = {}; Small.__index = Small; function Small:size(k) return k + 1 end
local Large = {}; Large.__index = Large; function Large:size(k) return k * 2 end
local Up = {}; Up.__index = Up; function Up:step(k) return k + 3 end
local Down = {}; Down.__index = Down; function Down:step(k) return k - 1 end
local shapes = { [0] = setmetatable({}, Small), [1] = setmetatable({}, Large) }
local steps = { [0] = setmetatable({}, Up), [1] = setmetatable({}, Down) }
function VirtualCalls(n)
  local acc = 0
  for i = 0, n - 1 do acc = (acc + shapes[i & 1]:size(i) + steps[(i >> 1) & 1]:step(i)) & 0xffffff end
  return acc
end

local funcs = { function(x) return x + 7 end, function(x) return x ~ 0x55 end }
function DelegateCalls(n)
  local acc, f, g = 0, funcs[1], funcs[2]
  for i = 0, n - 1 do
    local r
    if (i & 1) == 0 then r = f(i) else r = g(i) end
    acc = (acc + r) & 0xffffff
  end
  return acc
end

function HostCalls(n)
  local list, s = {}, 0.0
  for i = 0, n - 1 do s = s + sqrt(i); list[#list + 1] = i end
  return s + #list
end

-- ===== Game-shaped kernels (those without structs, host types or LINQ) =====

local cells = {}
for i = 0, 1023 do cells[i] = 0 end
function ElementCompound(n)
  local a, r = cells, 7
  for i = 0, n - 1 do
    local k = i & 1023
    a[k] = (a[k] + (i ~ r)) & 0xffffffff
    if a[k] >= 0x80000000 then a[k] = a[k] - 0x100000000 end
    r = a[(i * 7) & 1023] & 0xffff
  end
  local check = 0
  for i = 0, 1023 do check = (check * 31 + a[i]) & 0xffffff; a[i] = 0 end
  return check
end

local composite = {}
function Sieve(n)
  for i = 0, n - 1 do composite[i] = false end
  local count = 0
  for i = 2, n - 1 do
    if not composite[i] then
      count = count + 1
      for j = i * i, n - 1, i do composite[j] = true end
    end
  end
  return count
end

local movers = {}
for i = 0, 15 do movers[i] = { x = i * 100, vx = 0 } end
function ObjectFields(n)
  local b = movers
  for i = 0, 15 do b[i].x = i * 100; b[i].vx = 0 end
  local check = 0
  for k = 0, n - 1 do
    local i, j = k & 15, (k >> 4) & 15
    local d = b[i].x - b[j].x
    b[i].vx = (b[i].vx - (d // 16)) & 0xfff
    b[i].x = (b[i].x + (b[i].vx // 4)) & 0xfff
    check = (check + b[i].x) & 0xffffff
  end
  return check
end

function FieldCompound(n)
  local c = { hits = 0, sum = 0, last = 0 }
  for i = 0, n - 1 do
    c.hits = c.hits + 1
    c.sum = c.sum + (i & 255)
    c.last = c.last ~ i
  end
  return (c.hits + c.sum + c.last) & 0xffffff
end

function StateMachine(n)
  local state, score, seed = 0, 0, 1
  for i = 0, n - 1 do
    seed = (seed * 1103515245 + 12345) & 0x7fffffff
    local input = (seed >> 16) & 3
    if state == 0 then state = (input == 0) and 1 or 0
    elseif state == 1 then
      if input == 1 then state = 2 elseif input == 2 then state = 0 else state = 1 end
      score = score + 1
    elseif state == 2 then state = (input == 3) and 3 or 1; score = score + 2
    elseif state == 3 then state = 0; score = score + 5 end
  end
  return score
end

local keys = {}
for i = 0, 63 do keys[i] = "item" .. i end
function StringKeys(n)
  local counts, distinct = {}, 0
  for i = 0, n - 1 do
    local key = keys[(i * 7) & 63]
    local c = counts[key]
    if c == nil then c = 0; distinct = distinct + 1 end
    counts[key] = c + 1
  end
  return counts["item0"] * 1000 + distinct
end
