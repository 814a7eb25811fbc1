-- Helpers of the binding frame, loaded on first use.
local setmetatable, error = setmetatable, error
local lib = {}

-- The indexer proxy of `obj.this`: proxy[key] calls get(obj, key); assigning calls set(obj, key, v).
function lib.bindthis(obj, get, set)
  return setmetatable({}, {
    __index = function(_, k) return get(obj, k) end,
    __newindex = function(_, k, v)
      if set == nil then error("property 'this' is read-only", 2) end
      set(obj, k, v)
    end,
  })
end

return lib
