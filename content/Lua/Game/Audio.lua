-- Sounds through the shell's sound singleton: its sound source plays the clip at the player's volume.
local Audio = {}

local AudioManager = CS.Audio.AudioManager
local SoundSource = CS.Tavremond.Engine.Audio.SoundSource

Audio.volume = 0.8
Audio.played = 0
Audio.last = nil

local source

function Audio.Play(name)
    local manager = AudioManager.Instance
    manager:playSound(name)
    if source == nil or CS.ObjectExtension.IsNull(source) then
        source = manager.SceneObject:GetComponent(SoundSource)
    end
    if source ~= nil and Audio.volume > 0 then
        source.Clip = "Sounds/" .. name .. ".wav"
        source.Volume = Audio.volume
        source:Play()
    end
    Audio.played = Audio.played + 1
    Audio.last = name
end

return Audio
