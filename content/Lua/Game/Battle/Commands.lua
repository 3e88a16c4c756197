-- Battle commands on the wire: the payload is a "pb" message of the game's schema, inside a one_cmd.
local pb = require("pb")

local Commands = {}

local loaded = false

function Commands.Load(schemaBytes)
    local ok, err = pb.load(schemaBytes)
    if not ok then
        error("the battle schema cannot be loaded: " .. tostring(err))
    end
    loaded = true
end

local TYPES = { [1] = "tavremond.sample.SummonCmd", [2] = "tavremond.sample.RallyCmd" }

-- The battle server's room commands (no payload): the only player of a room pauses it and resumes it, and
-- each comes back in the frame where it took effect.
Commands.PAUSE = 1001
Commands.RESUME = 1002

function Commands.IsRoomCommand(id)
    return id == Commands.PAUSE or id == Commands.RESUME
end

function Commands.Encode(id, data)
    return pb.encode(TYPES[id], data)
end

-- The command's table, or nil for an id this version of the game does not know; raises when the bytes are not
-- the command's message.
function Commands.Decode(id, bytes)
    local t = TYPES[id]
    if t == nil then
        return nil
    end
    if bytes == nil then
        return pb.decode(t, "")
    end
    return pb.decode(t, bytes)
end

-- A whole frame for the TCP client: the length (big-endian, counting itself) and one one_cmd message.
function Commands.Frame(id, uid, payload)
    local body = pb.encode("tavremond.sample.OneCmd", { cmd_id = id, UID = uid, cmd_data = payload })
    return string.pack(">i4", #body + 4) .. body
end

function Commands.Loaded()
    return loaded
end

return Commands
