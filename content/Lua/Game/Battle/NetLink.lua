-- The battle over the battle server: commands go out through KrTcpNetwork, and every ntf_battle_frame_data
-- that comes back is decoded into pooled messages, stepped into the battle and recycled.
--
-- A lockstep battle cannot step without the server's frames, so the link watches them: a server that stops
-- sending (for Tuning.linkSilentTicks of its ticks), a frame or a command that does not decode, or more frames
-- held than Tuning.inboxFrames each end the connection, and the battle offers to reconnect with a sentence
-- that says why. A pause goes to the server, which stops the room when the player is alone in it; where it
-- goes on, its frames wait here and are caught up at Tuning.catchUpSteps a rendered frame.
local Log = require("Common.Log")
local Commands = require("Game.Battle.Commands")
local Sim = require("Game.Battle.Sim")
local Tuning = require("Game.Tuning")

local NetLink = {}
NetLink.__index = NetLink

local KrTcpNetwork = CS.Networks.KrTcpNetwork
local ProtoBufSerializer = CS.battle.ProtoBufSerializer
local ProtoFactory = CS.battle.ProtoFactory
local StreamBufferPool = CS.CustomDataStruct.StreamBufferPool
local FrameType = CS.battle.ntf_battle_frame_data
local Deserialize = ProtoBufSerializer.Deserialize
local Recycle = ProtoFactory.Recycle
local Decode = Commands.Decode
local getMillisecond = CS.TimeUtils.getMillisecond

local MAX_FRAME = 64 * 1024

-- What the player reads when the link ends; what the client or the decoder said goes to the log.
NetLink.REASONS = {
    unreachable = "无法连接战斗服务器，请检查网络后重试。",
    dropped = "与战斗服务器的连接中断了。",
    silent = "战斗服务器长时间没有回应，连接已断开。",
    garbled = "收到了无法识别的战斗数据，连接已断开。",
    backlog = "暂停期间战斗仍在服务器上进行，连接已断开。",
    behind = "本机跟不上战斗的进度，连接已断开。",
}

-- The connection line of the battle's display, one text per state.
local DESCRIPTIONS = {
    connecting = "○ 正在连接战斗服务器…",
    online = "● 已连接战斗服务器",
    catchingUp = "● 已连接 · 正在追上战斗进度",
    paused = "● 已连接 · 战斗已暂停",
    failed = "○ 连接已断开",
    dropped = "○ 连接已断开",
}

function NetLink.New(host, port, uid, handlers)
    local self = setmetatable({}, NetLink)
    self.host, self.port, self.uid = host, port, uid
    self.handlers = handlers
    self.frames = 0
    self.received = 0
    self.online = false
    self.inbox = {}
    self.head, self.tail = 1, 0
    self.stream = StreamBufferPool.GetStream(MAX_FRAME, false, true)
    self.memory = self.stream.memStream
    local client = KrTcpNetwork(4096, MAX_FRAME)
    client:SetHostPort(host, port)
    client.OnConnect = Log.Wrap("battle connect", function(_, result, msg) self:OnConnect(result, msg) end)
    client.OnClosed = Log.Wrap("battle closed", function(_, result, msg) self:OnClosed(result, msg) end)
    client.ReceivePkgHandle = function(bytes) self:Receive(bytes) end
    self.client = client
    return self
end

function NetLink:Connect()
    self.state = "connecting"
    self.client:Connect()
end

function NetLink:OnConnect(result, msg)
    if result == 0 then
        self.online = true
        self.state = "online"
        self.heardAt = getMillisecond()
        self.handlers.connected()
    else
        Log.Info("battle link: no connection to %s:%d (%d %s)", self.host, self.port, result, tostring(msg))
        self.state = "failed"
        self.handlers.failed(NetLink.REASONS.unreachable)
    end
end

function NetLink:OnClosed(result, msg)
    local wasOnline = self.online
    self.online = false
    if self.closing then
        return
    end
    if wasOnline then
        Log.Info("battle link: closed by the connection (%d %s)", result, tostring(msg))
        self.state = "dropped"
        self:Discard()
        self.handlers.dropped(NetLink.REASONS.dropped)
    end
end

-- Ends the connection for a fault the link found itself; the player hears of it after this frame's delivery.
function NetLink:Break(reason, detail)
    if self.fault then
        return
    end
    self.fault = reason
    self.online = false
    self.state = "dropped"
    self.closing = true
    if reason == "garbled" then
        -- A server or a link that corrupts frames is a fault the team has to hear of; once per connection.
        Log.Error("battle link: %s", tostring(detail))
    else
        Log.Info("battle link: %s", tostring(detail))
    end
    self.client:Close()
end

function NetLink:Count()
    return self.tail - self.head + 1
end

-- The pause this link asked for has come back in a frame: the server stopped after it.
local function pauseTaken(self, frame)
    local slots = frame.slot_list
    for s = 0, #slots - 1 do
        local cmds = slots[s].cmd_list
        for c = 0, #cmds - 1 do
            local cmd = cmds[c].cmd
            if cmd ~= nil and cmd.cmd_id == Commands.PAUSE and cmd.UID == self.uid then
                return true
            end
        end
    end
    return false
end

-- One frame from the server, its 4-byte length included: decoded in place into pooled messages and queued.
function NetLink:Receive(bytes)
    if self.fault then
        return
    end
    local length = #bytes
    if length <= 4 or length > MAX_FRAME then
        self:Break("garbled", string.format("a frame of %d bytes has no battle frame in it", length))
        return
    end
    self.stream:CopyFrom(bytes, 0, 0, length)
    self.stream:SetPosition(4)
    local ok, frame = pcall(Deserialize, self.memory, FrameType, length - 4)
    if not ok then
        self:Break("garbled", "a frame of " .. length .. " bytes does not decode: " .. tostring(frame))
        return
    end
    self.received = self.received + 1
    if self:Count() >= Tuning.inboxFrames then
        Recycle(frame)
        self:Break(self.paused and "backlog" or "behind", string.format("%d frames wait unstepped", self:Count()))
        return
    end
    if self.pauseSent and pauseTaken(self, frame) then
        self.pauseSent = false
        self.serverPaused = true
    end
    self.tail = self.tail + 1
    self.inbox[self.tail] = frame
end

-- The server's frames must keep coming, except while it holds the room paused for this player.
function NetLink:Watch(receivedBefore)
    local now = getMillisecond()
    if self.received ~= receivedBefore or self.serverPaused then
        self.heardAt = now
    elseif now - self.heardAt > Tuning.linkSilentTicks * 1000 / Sim.TICKS_PER_SECOND then
        self:Break("silent", string.format("no frame for %d ms", math.floor(now - self.heardAt)))
    end
end

-- One frame's commands into the battle; false when one does not decode (the link is broken then).
function NetLink:Apply(sim, frame)
    local slots = frame.slot_list
    for s = 0, #slots - 1 do
        local cmds = slots[s].cmd_list
        for c = 0, #cmds - 1 do
            local cmd = cmds[c].cmd
            if cmd ~= nil then
                local id = cmd.cmd_id
                if not Commands.IsRoomCommand(id) then
                    local ok, data = pcall(Decode, id, cmd.cmd_data)
                    if not ok then
                        self:Break("garbled", string.format("command %d of slot %d does not decode: %s", id, slots[s].slot, tostring(data)))
                        return false
                    end
                    if data ~= nil then
                        local mine = cmd.UID == self.uid
                        sim:Command(mine, id, data)
                        if mine then
                            self.echoed = (self.echoed or 0) + 1
                        end
                    end
                end
            end
        end
    end
    self.serverFrame = frame.server_curr_frame
    return true
end

-- Steps the battle by the frames received, in order and at most Tuning.catchUpSteps of them; mine tells the
-- local player's commands apart. While paused the frames wait; once the battle is over they are only recycled.
function NetLink:Pump(sim, paused)
    self.paused = paused
    local receivedBefore = self.received
    self.client:UpdateNetwork()
    if self.online then
        self:Watch(receivedBefore)
    end
    if self.fault then
        if not self.faultShown then
            self.faultShown = true
            self:Discard()
            self.handlers.dropped(NetLink.REASONS[self.fault])
        end
        return 0
    end
    if sim.over then
        self:Discard()
        return 0
    end
    if paused then
        return 0
    end
    local stepped = 0
    local inbox = self.inbox
    local limit = Tuning.catchUpSteps
    while stepped < limit and self.head <= self.tail do
        local frame = inbox[self.head]
        inbox[self.head] = nil
        self.head = self.head + 1
        local ok = self:Apply(sim, frame)
        Recycle(frame)
        if not ok then
            self:Discard()
            return stepped
        end
        sim:Step()
        self.frames = self.frames + 1
        stepped = stepped + 1
    end
    self.catchingUp = self.head <= self.tail
    return stepped
end

function NetLink:Send(id, data)
    if not self.online then
        return false
    end
    self.client:SendMessage(Commands.Frame(id, self.uid, Commands.Encode(id, data)))
    self.sent = (self.sent or 0) + 1
    return true
end

-- Asks the server to stop the room; it does when this player is alone in it, and says so in a frame.
function NetLink:Pause()
    if not self.online then
        return
    end
    self.client:SendMessage(Commands.Frame(Commands.PAUSE, self.uid, ""))
    self.pauseSent = true
end

-- From here on the server's frames are expected again.
function NetLink:Resume()
    if not self.online then
        return
    end
    self.client:SendMessage(Commands.Frame(Commands.RESUME, self.uid, ""))
    self.pauseSent = false
    self.serverPaused = false
    self.heardAt = getMillisecond()
end

function NetLink:Describe()
    local state = self.state
    if state == "online" then
        if self.serverPaused then
            return DESCRIPTIONS.paused
        elseif self.catchingUp then
            return DESCRIPTIONS.catchingUp
        end
    end
    return DESCRIPTIONS[state] or DESCRIPTIONS.dropped
end

function NetLink:Discard()
    local inbox = self.inbox
    for i = self.head, self.tail do
        Recycle(inbox[i])
        inbox[i] = nil
    end
    self.head, self.tail = 1, 0
    self.catchingUp = false
end

function NetLink:Close()
    self.closing = true
    self:Discard()
    self.client:Dispose()
    if self.stream then
        StreamBufferPool.RecycleStream(self.stream)
        self.stream = nil
    end
end

return NetLink
