-- The battle over the battle server: commands go out through KrTcpNetwork, and every ntf_battle_frame_data
-- that comes back is decoded into pooled messages, stepped into the battle and recycled.
local Log = require("Common.Log")
local Commands = require("Game.Battle.Commands")

local NetLink = {}
NetLink.__index = NetLink

local KrTcpNetwork = CS.Networks.KrTcpNetwork
local ProtoBufSerializer = CS.battle.ProtoBufSerializer
local ProtoFactory = CS.battle.ProtoFactory
local StreamBufferPool = CS.CustomDataStruct.StreamBufferPool
local FrameType = CS.battle.ntf_battle_frame_data

local MAX_FRAME = 64 * 1024

function NetLink.New(host, port, uid, handlers)
    local self = setmetatable({}, NetLink)
    self.host, self.port, self.uid = host, port, uid
    self.handlers = handlers
    self.frames = 0
    self.online = false
    self.inbox = {}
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
        self.handlers.connected()
    else
        self.state = "failed"
        self.handlers.failed(msg)
    end
end

function NetLink:OnClosed(result, msg)
    local wasOnline = self.online
    self.online = false
    if self.closing then
        return
    end
    if wasOnline then
        self.state = "dropped"
        self.handlers.dropped(msg)
    end
end

-- One frame from the server, its 4-byte length included: decoded in place into pooled messages.
function NetLink:Receive(bytes)
    local length = #bytes
    if length <= 4 or length > MAX_FRAME then
        return
    end
    self.stream:CopyFrom(bytes, 0, 0, length)
    self.stream:SetPosition(4)
    local frame = ProtoBufSerializer.Deserialize(self.memory, FrameType, length - 4)
    self.inbox[#self.inbox + 1] = frame
end

-- Steps the battle once per frame received, in order; mine tells the local player's commands apart.
function NetLink:Pump(sim, paused)
    self.client:UpdateNetwork()
    if paused then
        return 0
    end
    local stepped = 0
    local inbox = self.inbox
    for i = 1, #inbox do
        local frame = inbox[i]
        inbox[i] = nil
        local slots = frame.slot_list
        for s = 0, #slots - 1 do
            local cmds = slots[s].cmd_list
            for c = 0, #cmds - 1 do
                local cmd = cmds[c].cmd
                if cmd ~= nil then
                    local ok, data = pcall(Commands.Decode, cmd.cmd_id, cmd.cmd_data)
                    if ok and data then
                        sim:Command(cmd.UID == self.uid, cmd.cmd_id, data)
                        if cmd.UID == self.uid then
                            self.echoed = (self.echoed or 0) + 1
                        end
                    end
                end
            end
        end
        self.serverFrame = frame.server_curr_frame
        ProtoFactory.Recycle(frame)
        sim:Step()
        self.frames = self.frames + 1
        stepped = stepped + 1
    end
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

function NetLink:Describe()
    if self.state == "online" then
        return string.format("● 已连接 %s:%d · 帧 %d", self.host, self.port, self.serverFrame or 0)
    elseif self.state == "connecting" then
        return string.format("○ 正在连接 %s:%d …", self.host, self.port)
    end
    return "○ 连接已断开"
end

function NetLink:Close()
    self.closing = true
    for i = #self.inbox, 1, -1 do
        ProtoFactory.Recycle(self.inbox[i])
        self.inbox[i] = nil
    end
    self.client:Dispose()
    if self.stream then
        StreamBufferPool.RecycleStream(self.stream)
        self.stream = nil
    end
end

return NetLink
